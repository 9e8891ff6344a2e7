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
    public Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>World canvases: scene units per reference pixel.</summary>
    public float WorldScale = 0.01f;

    /// <summary>Higher orders draw on top and take clicks first.</summary>
    public int SortOrder;

    /// <summary>The camera a world canvas faces; the main camera when unset.</summary>
    public CameraView? Camera;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class UiLabel : UiElement
{
    public string Text = "";
    public Colour Color = Colour.White;

    /// <summary>Text height in reference pixels.</summary>
    public float FontSize = 24f;

    public TextAlign Alignment = TextAlign.Center;
}

public enum FillMethod
{
    None,
    Horizontal,
    Radial,
}

public sealed class UiImage : UiElement
{
    private float _fillAmount = 1f;

    public Colour Color = Colour.White;

    /// <summary>Built-in picture name ("square", "rounded", "circle", …).</summary>
    public string Sprite = "square";

    public FillMethod Fill = FillMethod.None;

    /// <summary>How much of the image is drawn, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Maths.Clamp01(value);
    }
}

public sealed class UiSlider : UiElement
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public Colour FillColor = new(0.3f, 0.85f, 0.35f);
    public Colour BackColor = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>Clamped to [MinValue, MaxValue], whichever of value and range was set first (scene data may set either first).</summary>
    public float Value
    {
        get => Maths.Clamp(_value, MinValue, MaxValue);
        set => _value = float.IsNaN(value) ? MinValue : value;
    }

    /// <summary>Where the value sits in its range, 0 to 1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (Value - MinValue) / (MaxValue - MinValue) : 0f;
}

public sealed class UiButton : UiElement
{
    public Colour Color = new(0.2f, 0.6f, 1f);
    public bool Interactable = true;

    /// <summary>Raised when the pointer clicks this button and no higher button.</summary>
    public DesignerEvent OnClick = new();

    /// <summary>Raises the click as the pointer does, logging and surviving a failing listener.</summary>
    public void Click()
    {
        try
        {
            OnClick.Invoke();
        }
        catch (Exception e)
        {
            World.ReportException(this, e);
        }
    }
}
