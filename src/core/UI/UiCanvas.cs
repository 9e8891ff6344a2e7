using System.Numerics;

namespace Velmora.Core;

public enum CanvasSpace
{
    /// <summary>Drawn over the world, scaled from a reference resolution to the window.</summary>
    Screen,

    /// <summary>Placed on its object in the world, drawn facing the camera.</summary>
    World,
}

/// <summary>The root of a UI tree: its elements are the UI components on its object's descendants.</summary>
public sealed class UiCanvas : Component
{
    public CanvasSpace Space = CanvasSpace.Screen;

    /// <summary>Screen canvases scale this size to the window's height.</summary>
    public Vector2 DesignSize = new(1280f, 720f);

    /// <summary>World canvases: scene units per reference pixel.</summary>
    public float WorldScale = 0.01f;

    /// <summary>Higher orders draw on top and take clicks first.</summary>
    public int SortOrder;

    /// <summary>World canvases: drawn moved just clear of the screen's panels where they would fall under one (a sign).</summary>
    public bool KeepClearOfPanels;

    /// <summary>The camera a world canvas faces; the main camera when unset.</summary>
    public CameraView? Camera;
}
