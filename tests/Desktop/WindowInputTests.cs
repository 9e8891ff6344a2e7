/*
 * Checks two pure calculations of InputFeeder, the stick's dead zone and the pointer's edges,
 * without opening a window.
 */
using Velmora.Desktop.Window;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Desktop;

public sealed class WindowInputTests
{
    /// <summary>
    /// The rows fit a dead zone of 0.2 with the rest stretched to the rim: 0.6 gives (0.6 - 0.2) /
    /// (1 - 0.2) = 0.5. The corner (1, 1) is longer than the rim and comes back at length 1.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70711f, 0.70711f)]
    public void Gamepad_stick_reads_zero_in_its_dead_zone_and_reaches_one_at_the_rim(float x, float y, float expectedX, float expectedY)
    {
        var stick = InputFeeder.ApplyDeadZone(new Vector2(x, y));

        Assert.Equal(expectedX, stick.X, 4);
        Assert.Equal(expectedY, stick.Y, 4);
    }

    /// <summary>
    /// The held state alone misses a tap that starts and ends between two frames, hence the event
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(false, true, 1, 0, true, false)]   // went down and stays down
    [InlineData(true, false, 0, 1, false, true)]   // came up
    [InlineData(false, false, 1, 1, true, true)]   // down and up between two frames: a click
    [InlineData(false, false, 2, 2, true, true)]   // two taps between frames count once
    [InlineData(true, true, 0, 0, false, false)]   // held on
    [InlineData(false, false, 0, 0, false, false)]
    public void Pointer_press_and_release_come_from_the_state_and_the_events_between_frames(
        bool wasHeld, bool held, int presses, int releases, bool pressed, bool released)
    {
        Assert.Equal((pressed, released), InputFeeder.PointerEdges(wasHeld, held, presses, releases));
    }
}
