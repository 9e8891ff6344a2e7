/*
 * Checks where UiLayout puts elements, and the limits that images and sliders keep on their
 * values. The layout tests build a small tree of canvas and elements in a WorldFixture, then
 * compare rectangles in canvas units, window pixels or scene units with figures worked out by
 * hand. The last test needs no world: it passes plain rectangles to ShiftClearOf.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.UI;

public sealed class UiLayoutTests
{
    private static readonly Vector2 Window = new(1920f, 1080f);

    /// <summary>
    /// Position is anchor times canvas size, plus offset, minus pivot times element size, with y
    /// growing downwards. Second row: x = 1280 - 10 - 100 = 1170 and y = 0 + 10 - 0 = 10. Last row:
    /// x = 640 - 50 = 590 and y = 720 - 50 = 670.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, UiRect> Anchors => new()
    {
        // anchor, pivot, offset → rectangle in reference pixels of a 1280 x 720 canvas (the window is 16:9 too).
        { new(0f, 0f), new(0f, 0f), new(10f, 20f), new UiRect(10f, 20f, 100f, 40f) },
        { new(1f, 0f), new(1f, 0f), new(-10f, 10f), new UiRect(1170f, 10f, 100f, 40f) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new UiRect(590f, 340f, 100f, 40f) },
        { new(1f, 1f), new(1f, 1f), Vector2.Zero, new UiRect(1180f, 680f, 100f, 40f) },
        { new(0.5f, 1f), new(0.5f, 0f), new(0f, -50f), new UiRect(590f, 670f, 100f, 40f) },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void Element_hangs_from_its_anchor_by_its_pivot(Vector2 anchor, Vector2 pivot, Vector2 offset, UiRect expected)
    {
        using var f = new WorldFixture();
        var canvas = f.World.CreateObject("Canvas").Add<UiCanvas>();
        var image = f.World.CreateObject("Image", canvas.Transform).Add<UiImage>();
        image.Anchor = anchor;
        image.Pivot = pivot;
        image.Offset = offset;
        image.Size = new Vector2(100f, 40f);

        Assert.Equal(expected, UiLayout.CanvasSpaceRect(image, Window));
        // The window is 1080 high against the canvas's 720, so each canvas unit covers 1.5 pixels.
        Assert.Equal(expected.Scaled(1.5f), UiLayout.ScreenRect(image, Window));
    }

    [Fact]
    public void Child_lays_out_inside_its_parent_element_through_plain_objects()
    {
        using var f = new WorldFixture();
        var canvas = f.World.CreateObject("Canvas").Add<UiCanvas>();
        var panel = f.World.CreateObject("Panel", canvas.Transform).Add<UiImage>();
        panel.Anchor = panel.Pivot = Vector2.Zero;
        panel.Offset = new Vector2(100f, 50f);
        panel.Size = new Vector2(400f, 200f);
        // Group carries no UI element, so the label must take its rectangle from Panel further up.
        // The panel's far corner is (500, 250), and a label of 80 x 20 hung there by its own far
        // corner starts at (420, 230).
        var group = f.World.CreateObject("Group", panel.Transform);
        var label = f.World.CreateObject("Label", group.Transform).Add<UiLabel>();
        label.Anchor = label.Pivot = Vector2.One;
        label.Size = new Vector2(80f, 20f);

        Assert.Equal(new UiRect(420f, 230f, 80f, 20f), UiLayout.CanvasSpaceRect(label, new Vector2(1280f, 720f)));
    }

    [Fact]
    public void A_scaled_element_grows_about_its_pivot_and_takes_its_children_along()
    {
        using var f = new WorldFixture();
        var canvas = f.World.CreateObject("Canvas").Add<UiCanvas>();
        canvas.Transform.LocalScale = new Vector3(3f);
        var panel = f.World.CreateObject("Panel", canvas.Transform).Add<UiImage>();
        panel.Anchor = Vector2.Zero;
        panel.Pivot = new Vector2(0f, 0.5f);
        panel.Offset = new Vector2(100f, 50f);
        panel.Size = new Vector2(200f, 40f);
        var label = f.World.CreateObject("Label", panel.Transform).Add<UiLabel>();
        label.Size = new Vector2(50f, 20f);
        panel.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1f);

        // The canvas object's own scale does not count; the panel's grows it from its left middle.
        Assert.Equal(new Vector2(1.4f, 1.4f), UiLayout.Scale(label));
        // The pivot point stays at (100, 50) while the size grows from 200 x 40 to 280 x 56, so
        // the top edge is at 50 - 28 = 22.
        Assert.Equal(new UiRect(100f, 22f, 280f, 56f), UiLayout.CanvasSpaceRect(panel, new Vector2(1280f, 720f)));
        // The label keeps its default anchor and pivot and ends up in the panel's middle, (240,
        // 50). At 70 x 28 after scaling, it starts at (205, 36).
        Assert.Equal(new UiRect(205f, 36f, 70f, 28f), UiLayout.CanvasSpaceRect(label, new Vector2(1280f, 720f)));
    }

    [Fact]
    public void Screen_canvas_scales_to_the_window_height_and_widens_with_its_aspect()
    {
        using var f = new WorldFixture();
        var canvas = f.World.CreateObject("Canvas").Add<UiCanvas>();
        var corner = f.World.CreateObject("Corner", canvas.Transform).Add<UiButton>();
        corner.Anchor = corner.Pivot = new Vector2(1f, 0f);
        corner.Size = new Vector2(100f, 50f);

        var ultraWide = new Vector2(2560f, 720f);

        Assert.Equal(new UiRect(0f, 0f, 2560f, 720f), UiLayout.CanvasRect(canvas, ultraWide));
        Assert.Equal(new UiRect(2460f, 0f, 100f, 50f), UiLayout.ScreenRect(corner, ultraWide));
        // Height alone sets the scale: 360 / 720 = 0.5. The canvas is then 590 / 0.5 = 1180 units
        // wide, the corner starts at 1080 units, and that is 540 pixels.
        Assert.Equal(new UiRect(540f, 0f, 50f, 25f), UiLayout.ScreenRect(corner, new Vector2(590f, 360f)));
    }

    [Fact]
    public void World_canvas_is_centred_on_its_object_in_scene_units()
    {
        using var f = new WorldFixture();
        var obj = f.World.CreateObject("Bar");
        obj.Transform.Position = new Vector3(2f, 3f, 4f);
        var canvas = obj.Add<UiCanvas>();
        canvas.Space = CanvasSpace.World;
        canvas.DesignSize = new Vector2(200f, 100f);
        canvas.WorldScale = 0.01f;

        // Canvas y runs down while world y runs up. The top left lies 100 units left and 50 above
        // the centre, which at 0.01 is 1 and 0.5 scene units: (2 - 1, 3 + 0.5).
        var topLeft = UiLayout.WorldPoint(canvas, Vector2.Zero, Vector3.UnitX, Maths.Up);
        var centre = UiLayout.WorldPoint(canvas, new Vector2(100f, 50f), Vector3.UnitX, Maths.Up);

        Assert.Equal(new Vector3(1f, 3.5f, 4f), topLeft);
        Assert.Equal(new Vector3(2f, 3f, 4f), centre);
    }

    /// <summary>
    /// NaN needs its own row because it fails every ordered comparison, so a plain clamp would let
    /// it through; here it must read as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_to_0_1(float set, float expected)
    {
        var image = new UiImage { FillAmount = set };
        Assert.Equal(expected, image.FillAmount);
    }

    [Theory]
    [InlineData(-5f, 10f)]
    [InlineData(15f, 15f)]
    [InlineData(25f, 20f)]
    [InlineData(float.NaN, 10f)]
    public void Slider_value_is_clamped_to_its_range(float set, float expected)
    {
        // The initializer assigns in the order written, so the range is in place before the value.
        // NaN falls to the minimum.
        var slider = new UiSlider { MinValue = 10f, MaxValue = 20f, Value = set };
        Assert.Equal(expected, slider.Value);
        Assert.InRange(slider.Fraction, 0f, 1f);
    }

    [Fact]
    public void Slider_value_set_before_its_range_reads_within_the_range()
    {
        var slider = new UiSlider { Value = 100f };
        // The value must be held against the range in force when it is read: 100 survives a
        // maximum raised after it was set, and reads as 50 once the maximum drops.
        slider.MaxValue = 100f;
        Assert.Equal(100f, slider.Value);

        slider.MaxValue = 50f;
        Assert.Equal(50f, slider.Value);
        Assert.Equal(1f, slider.Fraction);
    }

    [Theory]
    [InlineData(100f, 100f, 0f, 0f)]        // clear of the panel already
    [InlineData(1050f, 130f, 0f, 22f)]      // over the panel's bottom edge: down below it
    [InlineData(1030f, 60f, -40f, 0f)]      // just inside its left edge: out to the left
    [InlineData(1100f, 120f, 0f, 62f)]      // down out of the panel and down again out of the one below it
    [InlineData(1150f, 20f, 0f, 162f)]      // up and right are off the screen: down, below both
    public void A_rectangle_steps_the_least_way_out_from_under_the_panels(float x, float y, float dx, float dy)
    {
        // The panels span x 1054 to 1264, y 16 to 152, and x 1120 to 1264, y 152 to 182; touching
        // an edge counts as clear. The shortest step is taken panel by panel, not over the whole
        // way. From (1150, 20), up 34 and right 114 leave the screen, and down 132 beats left 160;
        // the second panel then adds 30, giving 162.
        var panels = new List<UiRect> { new(1054f, 16f, 210f, 136f), new(1120f, 152f, 144f, 30f) };

        var shift = UiLayout.ShiftClearOf(new UiRect(x, y, 64f, 30f), panels, new UiRect(0f, 0f, 1280f, 720f));

        Assert.Equal(new Vector2(dx, dy), shift);
    }
}
