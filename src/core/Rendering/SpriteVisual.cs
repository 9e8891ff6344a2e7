using System.Numerics;

namespace Velmora.Core;

/// <summary>A flat picture drawn facing the camera at its object, with a settable drawn size.</summary>
public sealed class SpriteVisual : Component
{
    /// <summary>Built-in picture name ("square", "circle", "coin", …).</summary>
    public string Sprite = "square";

    public Colour Color = Colour.White;

    /// <summary>Drawn width and height in scene units.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Where the size grows from: 0 left edge, 0.5 centre, 1 right edge (a bar that shrinks from its left uses 0).</summary>
    public float PivotX = 0.5f;
}
