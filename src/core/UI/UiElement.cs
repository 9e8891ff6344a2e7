using System.Numerics;

namespace Velmora.Core;

/// <summary>A rectangle of a canvas, laid out inside its parent element (or its canvas) by anchor, pivot, offset and size.</summary>
public abstract class UiElement : Component
{
    /// <summary>Point of the parent rectangle the element hangs from: (0, 0) top left, (1, 1) bottom right.</summary>
    public Vector2 Anchor = new(0.5f, 0.5f);

    /// <summary>Point of the element placed at the anchor.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset from the anchor in reference pixels (y down).</summary>
    public Vector2 Offset;

    /// <summary>Size in reference pixels.</summary>
    public Vector2 Size = new(100f, 30f);
}
