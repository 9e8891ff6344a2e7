/*
 * Checks calls scheduled by method name on a component: their timing, repetition, cancelling and
 * end. Target writes down the clock's frame number at each call, so the expected lists are exact
 * frames. A delay is measured against frame time, and a call lands on the first frame that reaches
 * it.
 */
namespace Velmora.Tests.Runtime;

public sealed class InvocationTests
{
    private sealed class Target : Component
    {
        public readonly List<long> Pings = new();
        public readonly List<long> Pongs = new();
        public bool ScheduleFromFrame;

        /// <summary>
        /// Private, and found by its name all the same.
        /// </summary>
        private void Ping() => Pings.Add(World.Clock.Frame);
        public void Pong() => Pongs.Add(World.Clock.Frame);

        /// <summary>
        /// Schedules once from inside a running frame, then clears its flag so that later frames
        /// add nothing.
        /// </summary>
        protected override void OnFrame()
        {
            if (!ScheduleFromFrame) return;
            ScheduleFromFrame = false;
            CallLater(nameof(Ping), 0f);
        }
    }

    [Fact]
    public void Repeating_invocation_keeps_its_period_carrying_each_overshoot()
    {
        using var f = new WorldFixture(frameSeconds: 0.03f);
        var t = f.World.CreateObject("Blinker").Add<Target>();

        t.CallRepeatedly("Ping", 0.1f, 0.1f);
        // Frame 4 is at 0.12 s, 0.02 late, yet the next call stays due at 0.2 and lands on frame
        // 7, at 0.21 s.
        f.Frames(18);

        // Due at 0.1, 0.2, 0.3 … s; restarting the period from each late call would drift to frames 4, 8, 12, 16.
        Assert.Equal([4, 7, 10, 14, 17], t.Pings);
    }

    [Fact]
    public void Zero_delay_means_the_next_tick()
    {
        using var f = new WorldFixture();
        var t = f.World.CreateObject("Caller").Add<Target>();
        f.Frames(3);

        t.ScheduleFromFrame = true;
        f.Frames(2);
        t.CallLater(nameof(Target.Pong), 0f);
        f.Frames(1);

        // Ping was scheduled during frame 4 and runs in frame 5, not in the same one. Pong was
        // scheduled between frames 5 and 6 and runs in 6.
        Assert.Equal([5], t.Pings);
        Assert.Equal([6], t.Pongs);
    }

    [Fact]
    public void Cancelling_by_name_leaves_other_names_pending()
    {
        using var f = new WorldFixture();
        var t = f.World.CreateObject("Caller").Add<Target>();
        t.CallRepeatedly("Ping", 0.1f, 0.1f);
        t.CallLater("Pong", 0.5f);
        f.Frames(12);

        t.CancelCall("Ping");
        f.Frames(30);

        // With the default step, 0.1 s is 6 frames and 0.5 s is 30. Ping would have come again at
        // 18 but was cancelled after 12.
        Assert.Equal([6, 12], t.Pings);
        Assert.Equal([30], t.Pongs);
        Assert.False(t.HasPendingCall("Ping"));
        // The single call leaves the list once it has run, and the cancelled one is gone too.
        Assert.Equal(0, f.World.Invocations.Count);
    }

    [Fact]
    public void Invocations_keep_running_while_the_object_is_inactive_and_end_when_it_is_destroyed()
    {
        using var f = new WorldFixture();
        var t = f.World.CreateObject("Caller").Add<Target>();
        t.CallRepeatedly("Ping", 0.1f, 0.1f);
        f.Frames(1);

        t.Object.Deactivate();
        f.Frames(12);
        Assert.Equal([6, 12], t.Pings);
        f.World.Destroy(t.Object);
        f.Frames(30);

        Assert.Equal([6, 12], t.Pings);
        Assert.Equal(0, f.World.Invocations.Count);
        // Destroying the object drops its pending call silently, without an error about a missing
        // target.
        Assert.Empty(f.Console.Entries);
    }

    [Fact]
    public void Unknown_method_name_logs_an_error_and_schedules_nothing()
    {
        using var f = new WorldFixture();
        var t = f.World.CreateObject("Caller").Add<Target>();

        // A misspelt name is reported at the moment of scheduling, before any frame runs.
        t.CallLater("Pnig", 0.1f);

        Assert.Contains("Pnig", Assert.Single(f.Console.Errors));
        Assert.False(t.HasPendingCall("Pnig"));
    }
}
