/*
 * Checks which button, if any, receives a pointer click. Tests build canvases and buttons through
 * Screen, whose buttons add their name to Clicks when clicked. Most then call Tap, which writes
 * the pointer state into the world's input and steps one frame; the press-and-release test writes
 * the input itself to spread the click over two frames.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.UI;

public sealed class UiPointerTests
{
    private sealed class Screen
    {
        public Screen(WorldFixture f)
        {
            World = f.World;
            // At this size one canvas unit is one pixel, so the 200 x 100 buttons cover x 540 to
            // 740 and y 310 to 410.
            World.Input.ScreenSize = new Vector2(1280f, 720f);
        }

        public GameWorld World { get; }
        public List<string> Clicks { get; } = new();

        public UiCanvas Canvas(string name, int order = 0)
        {
            var canvas = World.CreateObject(name).Add<UiCanvas>();
            canvas.SortOrder = order;
            return canvas;
        }

        /// <summary>A 200 x 100 button centred on the canvas, recording its clicks.</summary>
        public UiButton Button(string name, Transform parent)
        {
            var button = World.CreateObject(name, parent).Add<UiButton>();
            button.Size = new Vector2(200f, 100f);
            button.OnClick.Subscribe(() => Clicks.Add(name));
            return button;
        }

        /// <summary>
        /// Press and release are both set before a single step, so a whole click has to be handled
        /// within one frame.
        /// </summary>
        public void Tap(Vector2 at)
        {
            World.Input.PointerPosition = at;
            World.Input.PointerPressed = true;
            World.Input.PointerReleased = true;
            World.Step(1f / 60f);
        }
    }

    private static readonly Vector2 Centre = new(640f, 360f);

    [Fact]
    public void Click_lands_on_the_topmost_button_only()
    {
        using var f = new WorldFixture();
        var s = new Screen(f);
        var low = s.Canvas("Low", order: 0);
        var high = s.Canvas("High", order: 5);
        s.Button("under", low.Transform);
        s.Button("first", high.Transform);
        // All three buttons overlap at the centre. Canvas order 5 beats 0, and within that canvas
        // the later sibling beats the earlier one.
        s.Button("drawnLast", high.Transform);

        s.Tap(Centre);

        Assert.Equal(["drawnLast"], s.Clicks);
    }

    [Fact]
    public void Inactive_buttons_are_passed_over_and_non_interactable_ones_swallow_the_click()
    {
        using var f = new WorldFixture();
        var s = new Screen(f);
        var canvas = s.Canvas("Canvas");
        s.Button("bottom", canvas.Transform);
        var middle = s.Button("middle", canvas.Transform);
        var top = s.Button("top", canvas.Transform);

        top.Object.Deactivate();
        s.Tap(Centre);
        Assert.Equal(["middle"], s.Clicks);

        middle.AcceptsClicks = false;
        s.Tap(Centre);
        // Clicks is not cleared between taps, so an unchanged list means that neither "middle" nor
        // "bottom" beneath it took this one.
        Assert.Equal(["middle"], s.Clicks);

        s.Tap(new Vector2(10f, 10f));
        Assert.Equal(["middle"], s.Clicks);
    }

    [Fact]
    public void Press_and_release_must_both_be_on_the_button()
    {
        using var f = new WorldFixture();
        var s = new Screen(f);
        s.Button("button", s.Canvas("Canvas").Transform);
        var input = f.World.Input;

        input.PointerPosition = Centre;
        input.PointerPressed = true;
        f.Frames(1);
        Assert.NotNull(f.World.Pointer.PressedButton);
        // The pointer leaves the button before the release, which must cancel the click and still
        // clear PressedButton.
        input.PointerPosition = new Vector2(10f, 10f);
        input.PointerReleased = true;
        f.Frames(1);

        Assert.Empty(s.Clicks);
        Assert.Null(f.World.Pointer.PressedButton);
    }

    [Fact]
    public void Buttons_of_world_canvases_take_no_screen_clicks()
    {
        using var f = new WorldFixture();
        var s = new Screen(f);
        var world = s.Canvas("InWorld");
        // Only the canvas space differs from the setups above, so the same tap at the centre must
        // now reach nothing.
        world.Space = CanvasSpace.World;
        s.Button("floating", world.Transform);

        s.Tap(Centre);

        Assert.Empty(s.Clicks);
    }
}
