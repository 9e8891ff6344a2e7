/*
 * Drives an on-screen stick with a simulated pointer and checks its axes and knob position. Build
 * places the stick on a canvas, and each Pointer call sets one pointer state and runs one frame. A
 * drag therefore takes at least two calls, a press on the stick and then a move. Axes grow to the
 * right and up, while screen and knob offsets grow downward.
 */
namespace Velmora.Tests.Runtime;

public sealed class JoystickTests
{
    // A 200-pixel stick in the bottom-left corner of a 1280x720 canvas: centre (140, 580), travel 100 reference pixels.
    private static ScreenJoystick Build(WorldFixture f, Vector2 screen)
    {
        f.World.Input.ScreenSize = screen;
        var canvas = f.World.CreateObject("Canvas");
        canvas.Add<UiCanvas>();
        var stick = f.World.CreateObject("Stick", canvas.Transform).Add<ScreenJoystick>();
        stick.Anchor = new Vector2(0f, 1f);
        stick.Pivot = new Vector2(0f, 1f);
        stick.Offset = new Vector2(40f, -40f);
        stick.Size = new Vector2(200f, 200f);
        return stick;
    }

    private static void Pointer(WorldFixture f, Vector2 at, bool held)
    {
        var input = f.World.Input;
        // Press and release are found by comparing with the previous held state, so both must be
        // set before PointerHeld is overwritten.
        input.PointerPressed = held && !input.PointerHeld;
        input.PointerReleased = !held && input.PointerHeld;
        input.PointerHeld = held;
        input.PointerPosition = at;
        f.Frames(1);
    }

    [Theory]
    [InlineData(1f, 50f, 0f, 0.5f, 0f)]      // half right
    [InlineData(1f, 0f, -100f, 0f, 1f)]      // full up (screen y grows downward)
    [InlineData(1f, -300f, 0f, -1f, 0f)]     // dragged past the rim: clamped to the rim
    [InlineData(1f, 70.7107f, 70.7107f, 0.7071f, -0.7071f)]
    [InlineData(1f, 6f, 6f, 0f, 0f)]         // inside the dead zone
    [InlineData(2f, 100f, 0f, 0.5f, 0f)]     // a window twice the reference size doubles the pixels
    public void Drag_from_the_centre_gives_axes_and_release_returns_them_to_zero(float windowScale, float dx, float dy, float h, float v)
    {
        using var f = new WorldFixture();
        var stick = Build(f, new Vector2(1280f, 720f) * windowScale);
        f.Frames(1);
        var centre = new Vector2(140f, 580f) * windowScale;

        Pointer(f, centre, held: true);
        Assert.True(stick.IsDragged);
        Pointer(f, centre + new Vector2(dx, dy), held: true);
        Assert.Equal(h, stick.Horizontal, 3);
        Assert.Equal(v, stick.Vertical, 3);
        // The knob offset is in reference pixels: in the doubled window a 100-pixel drag is 50 of
        // them, which over a travel of 100 gives 0.5.
        Assert.Equal(h * 100f, stick.KnobOffset.X, 1);
        Assert.Equal(-v * 100f, stick.KnobOffset.Y, 1);

        Pointer(f, centre + new Vector2(dx, dy), held: false);
        Assert.Equal(Vector2.Zero, stick.Axes);
        Assert.False(stick.IsDragged);
    }

    [Fact]
    public void A_press_outside_the_area_never_drags_the_knob()
    {
        using var f = new WorldFixture();
        var stick = Build(f, new Vector2(1280f, 720f));
        f.Frames(1);
        Pointer(f, new Vector2(600f, 300f), held: true);
        // This point lies on the stick, which covers x 40 to 240 and y 480 to 680, but the button
        // went down elsewhere. Only a new press may start a drag.
        Pointer(f, new Vector2(190f, 580f), held: true);
        Assert.Equal(Vector2.Zero, stick.Axes);
    }

    [Fact]
    public void Fed_stick_reads_through_the_dead_zone_and_a_drag_overrides_it()
    {
        using var f = new WorldFixture();
        var stick = Build(f, new Vector2(1280f, 720f));
        // The fed vector is about 0.07 long, which falls in the dead zone.
        stick.Feed(0.05f, 0.05f);
        f.Frames(1);
        Assert.Equal(Vector2.Zero, stick.Axes);

        stick.Feed(1f, 1f);
        f.Frames(1);
        // A fed (1, 1) is about 1.41 long and must be cut back to the rim.
        Assert.Equal(1f, stick.Axes.Length(), 4);

        Pointer(f, new Vector2(140f, 580f), held: true);
        Pointer(f, new Vector2(140f, 630f), held: true);
        // The pointer is 50 pixels below the centre, giving -0.5, and nothing of the fed (1, 1) is
        // mixed in.
        Assert.Equal(new Vector2(0f, -0.5f), stick.Axes);
    }
}
