/// <summary>Shows a price label in its line's colour (the label's own colour from the scene) when the step is affordable, greyed otherwise.</summary>
internal sealed class PriceTint
{
    private readonly UiLabel _label;
    private readonly Colour _lineColor;

    public PriceTint(UiLabel label)
    {
        _label = label;
        _lineColor = label.Color;
    }

    public void Show(bool affordable, Colour greyed) => _label.Color = affordable ? _lineColor : greyed;
}
