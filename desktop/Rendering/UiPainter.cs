/*
 * Turns one canvas's tree of scene objects into quads. Paint first has Collect flatten the tree
 * into a reused list, parents before children, then draws the list in that order, so later
 * elements cover earlier ones. Each element's type picks its drawing, with pictures taken from the
 * quad painter's atlas. Hovered and Pressed are read while buttons are drawn, so they must be set
 * before Paint.
 */
namespace Velmora.Desktop.Rendering;

/// <summary>Paints the elements of one canvas, depth first in scene order, through a quad painter already set to the canvas's plane.</summary>
internal sealed class UiPainter
{
    /// <summary>The ring round the focused button: the HUD's gold.</summary>
    private static readonly Colour FocusColour = new(1f, 0.835f, 0.29f);

    private readonly QuadPainter _quads;
    private readonly List<UiElement> _elements = new();

    public UiPainter(QuadPainter quads) => _quads = quads;

    /// <summary>The button under the pointer and the one held down, to shade them.</summary>
    public UiButton? Hovered { get; set; }
    public UiButton? Pressed { get; set; }

    public void Paint(UiCanvas canvas, Vector2 screenSize)
    {
        _elements.Clear();
        Collect(canvas.Object, canvas);
        var atlas = _quads.Atlas;
        foreach (var element in _elements)
        {
            var r = UiLayout.CanvasSpaceRect(element, screenSize);
            switch (element)
            {
                case UiImage image:
                    var picture = atlas.Picture(image.Sprite);
                    // Fill is tested before the sprite name, so a partly filled "rounded" image is
                    // stretched whole rather than nine-sliced.
                    if (image.Fill == ImageFill.Horizontal) _quads.RectFilledHorizontally(r, picture, image.FillAmount, image.Color);
                    else if (image.Fill == ImageFill.Radial) _quads.RectFilledRadially(r, picture, image.FillAmount, image.Color);
                    else if (image.Sprite == "rounded") _quads.NineSlice(r, picture, UiAtlas.RoundedBorder, MathF.Min(r.Height * 0.3f, 16f), image.Color);
                    else _quads.Rect(r, picture, image.Color);
                    break;
                case UiSlider slider:
                    _quads.Rect(r, atlas.White, slider.BackColor);
                    // Thin sliders get a thinner border, so the bar never vanishes: height 10
                    // gives 1.5, height 20 gives the full 2.
                    var inset = MathF.Min(2f, r.Height * 0.15f);
                    var inner = new UiRect(r.X + inset, r.Y + inset, r.Width - 2f * inset, r.Height - 2f * inset);
                    _quads.RectFilledHorizontally(inner, atlas.White, slider.Fraction, slider.FillColor);
                    break;
                case UiButton button:
                    if (button.Focused)
                    {
                        // Drawn before the button, which then covers all but the rim. At height
                        // 100 the ring is 6 wide and its corner 22, the button's 16 plus the ring.
                        var ring = MathF.Max(3f, r.Height * 0.06f);
                        var around = new UiRect(r.X - ring, r.Y - ring, r.Width + 2f * ring, r.Height + 2f * ring);
                        _quads.NineSlice(around, atlas.Picture("rounded"), UiAtlas.RoundedBorder, MathF.Min(around.Height * 0.3f, 16f + ring), FocusColour);
                    }
                    var colour = button.Color;
                    // The first match wins, so a button that refuses clicks never shows as pressed
                    // or hovered. Shade keeps alpha, hence the separate fade to 70%.
                    if (!button.AcceptsClicks) colour = Shade(colour, 0.55f) with { A = colour.A * 0.7f };
                    else if (button.LooksUnavailable) colour = Greyed(colour);
                    else if (button == Pressed) colour = Shade(colour, 0.8f);
                    else if (button == Hovered || button.Focused) colour = Shade(colour, 1.15f);
                    _quads.NineSlice(r, atlas.Picture("rounded"), UiAtlas.RoundedBorder, MathF.Min(r.Height * 0.3f, 16f), colour);
                    break;
                case ScreenJoystick stick:
                    _quads.Rect(r, atlas.Picture("circle"), stick.BackColor);
                    // Sized from the shorter side, so the knob stays round in an oblong rectangle.
                    var knob = MathF.Min(r.Width, r.Height) * stick.KnobScale;
                    var centre = r.Center + stick.KnobOffset;
                    _quads.Rect(new UiRect(centre.X - knob * 0.5f, centre.Y - knob * 0.5f, knob, knob), atlas.Picture("circle"), stick.KnobColor);
                    break;
                case UiLabel label:
                    _quads.Text(label.Shown, r, label.FontSize * UiLayout.Scale(label).Y, label.Alignment, label.Color);
                    break;
            }
        }
        // Drops the references, so the list keeps no removed element alive between paints.
        _elements.Clear();
    }

    private void Collect(SceneObject obj, UiCanvas canvas)
    {
        // An inactive object hides its whole subtree.
        if (!obj.ActiveInScene) return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The comparison lets the root pass its own canvas; any other ends this object and its
            // children.
            if (c is UiCanvas nested && nested != canvas) return; // a nested canvas paints its own tree
            if (c is UiElement element && element.IsEnabledInScene) _elements.Add(element);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Collect(children[i].Object, canvas);
    }

    /// <summary>A dull grey as light as a fifth of the colour: an unavailable button.</summary>
    private static Colour Greyed(Colour c)
    {
        // Weighted brightness cut to three quarters: white becomes 0.75, then 0.7725 green and
        // 0.825 blue, a slightly cold grey.
        var light = (0.3f * c.R + 0.59f * c.G + 0.11f * c.B) * 0.75f;
        return new Colour(light, light * 1.03f, light * 1.1f, c.A);
    }

    /// <summary>
    /// The cap matters when brightening: 0.9 times 1.15 is 1.035, held at 1.
    /// </summary>
    private static Colour Shade(Colour c, float factor) =>
        new(MathF.Min(c.R * factor, 1f), MathF.Min(c.G * factor, 1f), MathF.Min(c.B * factor, 1f), c.A);
}
