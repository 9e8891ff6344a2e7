namespace Velmora.Core;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text in a canvas.</summary>
public sealed class UiLabel : UiElement
{
    public string Text = "";
    public Colour Color = Colour.White;

    /// <summary>Text height in reference pixels.</summary>
    public float FontSize = 24f;

    public TextAlign Alignment = TextAlign.Center;
}
