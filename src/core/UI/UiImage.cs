namespace Velmora.Core;

public enum ImageFill
{
    None,
    Horizontal,
    Radial,
}

/// <summary>A built-in picture in a canvas, drawn whole or filled part of the way.</summary>
public sealed class UiImage : UiElement
{
    private float _fillAmount = 1f;

    public Colour Color = Colour.White;

    /// <summary>Built-in picture name ("square", "rounded", "circle", …).</summary>
    public string Sprite = "square";

    public ImageFill Fill = ImageFill.None;

    /// <summary>How much of the image is drawn, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Maths.ClampUnit(value);
    }
}
