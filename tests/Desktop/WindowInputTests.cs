/*
 * Checks the window's input helpers without opening a window: the stick's dead zone, and a pause
 * switch that shares the world's clock.
 */
using Velmora.Desktop.Window;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Desktop;

public sealed class WindowInputTests
{
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70711f, 0.70711f)]
    public void Gamepad_stick_reads_zero_in_its_dead_zone_and_reaches_one_at_the_rim(float x, float y, float expectedX, float expectedY)
    {
        // The cases fit (length - 0.2) / 0.8, capped at 1: 0.6 gives 0.5, and (1, 1) keeps its
        // direction at length 1.
        var stick = InputFeeder.ApplyDeadZone(new Vector2(x, y));

        Assert.Equal(expectedX, stick.X, 4);
        Assert.Equal(expectedY, stick.Y, 4);
    }

    [Fact]
    public void Pause_stops_game_time_and_resume_brings_back_the_earlier_time_scale()
    {
        using var f = new WorldFixture();
        var clock = f.World.Clock;
        clock.TimeScale = 0.5f;
        var pause = new PauseSwitch(clock);

        pause.Toggle();
        f.Frames(10);
        Assert.Equal(0.0, clock.GameTime);
        // A second pause must not remember the paused scale in place of 0.5.
        pause.Set(true);
        pause.Toggle();

        Assert.False(pause.Paused);
        Assert.Equal(0.5f, clock.TimeScale);
    }
}
