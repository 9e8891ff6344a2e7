/*
 * Checks when routines resume, how they are stopped, woken and cleaned up, and what is logged when
 * they fail. The nested Runner component holds the routine bodies; each yields Wait values and
 * notes its progress with the number of the current frame. A test starts a body, either by method
 * name or by passing the enumerator, steps a WorldFixture and compares the notes. Starting runs
 * the body at once up to its first wait, so the first note comes before any frame is stepped.
 */
namespace Velmora.Tests.Runtime;

public sealed class RoutineTests
{
    private sealed class Runner : Component
    {
        public readonly List<string> Notes = new();
        private void Note(string what) => Notes.Add($"{what}@{World.Clock.Frame}");

        public IEnumerator<Wait> Quarter()
        {
            Note("begin");
            yield return Wait.ForSeconds(0.25f);
            Note("resume");
        }

        public IEnumerator<Wait> EveryWait()
        {
            Note("start");
            yield return Wait.NextFrame;
            Note("next frame");
            yield return Wait.EndOfFrame;
            Note("end of frame");
            yield return Wait.NextPhysicsStep;
            Note(World.Clock.InPhysicsStep ? "physics step" : "physics step outside the step");
            yield return Wait.ForSeconds(0f);
            Note("zero seconds");
        }

        /// <summary>
        /// Has no end of its own, so its notes show in which frames it was still alive.
        /// </summary>
        public IEnumerator<Wait> Ticking()
        {
            while (true)
            {
                Note("tick");
                yield return Wait.NextFrame;
            }
        }

        /// <summary>
        /// Lives on the component and not in the body, so a test can read how often the loop began.
        /// </summary>
        public int Bursts;

        /// <summary>Two ticks a burst, then idle until woken.</summary>
        public IEnumerator<Wait> Bursting()
        {
            while (true)
            {
                Bursts++;
                Note($"burst {Bursts}");
                yield return Wait.NextFrame;
                Note($"burst {Bursts} done");
                // Once woken, the body goes on from here to the top of the loop, which starts the
                // next burst.
                yield return Wait.Idle;
            }
        }

        /// <summary>
        /// Both flags are read by Guarded in its own step, so setting one takes effect in the next
        /// frame and not at once.
        /// </summary>
        public bool StopsItself;
        public bool Finishes;

        public IEnumerator<Wait> Guarded()
        {
            // Declared outside the try block, so on any way out "finally" is noted first and
            // "disposed" second.
            using var scope = new Scope(this);
            try
            {
                while (!Finishes)
                {
                    Note("tick");
                    // The body is still running when it stops itself, so it goes on to the yield
                    // below; its clean-up has to follow from there, and no further tick may come.
                    if (StopsItself) StopRoutine(nameof(Guarded));
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                Note("finally");
            }
        }

        private sealed class Scope(Runner runner) : IDisposable
        {
            public void Dispose() => runner.Note("disposed");
        }

        public IEnumerator<Wait> Failing()
        {
            // Waits once first, so the exception comes out of a frame and not out of the
            // StartRoutine call.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("routine broke");
        }
    }

    /// <summary>
    /// The caller owns the fixture and has to dispose of it, which the tests do with a using
    /// declaration on the returned value.
    /// </summary>
    private static (WorldFixture F, Runner R) Make()
    {
        var f = new WorldFixture();
        var r = f.World.CreateObject("Root").Add<Runner>();
        return (f, r);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Quarter_second_wait_runs_at_once_to_the_wait_and_resumes_fifteen_frames_later_at_60_fps(int startFrame)
    {
        var (f, r) = Make();
        using var _ = f;
        f.Frames(startFrame);

        r.StartRoutine(r.Quarter());
        Assert.Equal([$"begin@{startFrame}"], r.Notes);
        // 0.25 seconds at 60 frames a second are 15 frames: after 14 there is still one note, and
        // the next frame adds the second. Started in frame 7, it resumes in frame 22.
        f.Frames(14);
        Assert.Single(r.Notes);
        f.Frames(1);

        Assert.Equal($"resume@{startFrame + 15}", r.Notes[^1]);
    }

    [Fact]
    public void Each_wait_kind_resumes_at_its_point_of_the_frame()
    {
        var (f, r) = Make();
        using var _ = f;

        r.StartRoutine(r.EveryWait());
        // A wait of zero seconds still costs a frame: asked for in frame 2, it resumes in frame 3.
        // The end of the frame, by contrast, comes within the same frame 1.
        f.Frames(4);

        // At 60 fps the first 0.02 s physics step falls in frame 2.
        Assert.Equal(["start@0", "next frame@1", "end of frame@1", "physics step@2", "zero seconds@3"], r.Notes);
    }

    [Fact]
    public void An_idle_routine_waits_until_woken_then_goes_on_at_once_after_the_routines_already_running()
    {
        var (f, r) = Make();
        using var _ = f;
        var body = r.Bursting();
        var run = r.StartRoutine(body);
        f.Frames(3);
        Assert.Equal(["burst 1@0", "burst 1 done@1"], r.Notes);
        Assert.True(run.IsIdle);
        // Started before the wake, so that the expected order shows the woken routine stepping
        // behind it. Its first tick is dropped by the Clear below.
        r.StartRoutine(r.Ticking());
        r.Notes.Clear();

        // Waking gives a new handle and ends the old one, so callers must keep the returned one.
        var woken = r.WakeRoutine(run);
        Assert.False(run.IsRunning);
        Assert.True(woken.IsRunning);
        Assert.False(woken.IsIdle);
        // Waking a routine that is not idle gives its own handle back and does not step it; the
        // count of two bursts below confirms that.
        Assert.Equal(woken, r.WakeRoutine(woken));
        f.Frames(1);

        // Woken, it steps at once and then after the routine that was running before it, as one started now would.
        Assert.Equal(["burst 2@3", "tick@4", "burst 2 done@4"], r.Notes);
        Assert.Equal(2, r.Bursts);
    }

    [Fact]
    public void An_idle_routine_ends_like_any_other_when_stopped_or_its_object_is_switched_off()
    {
        var (f, r) = Make();
        using var _ = f;
        var stopped = r.StartRoutine(r.Bursting());
        var switchedOff = r.StartRoutine(r.Bursting());
        // The first frame ends the wait inside the burst, after which both routines are idle.
        f.Frames(2);
        Assert.True(stopped.IsIdle && switchedOff.IsIdle);

        r.StopRoutine(stopped);
        r.Object.Deactivate();

        Assert.False(stopped.IsRunning || switchedOff.IsRunning);
        Assert.Equal(0, f.World.Routines.Count);
        r.Object.Activate();
        // A handle whose routine has ended cannot be woken, even with the object active again.
        Assert.False(r.WakeRoutine(switchedOff).IsRunning);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_names_routines_and_a_stale_handle_stops_nothing()
    {
        var (f, r) = Make();
        using var _ = f;
        var other = f.World.CreateObject("Other").Add<Runner>();
        r.StartRoutine(nameof(Runner.Ticking));
        r.StartRoutine(nameof(Runner.Ticking));
        // Same method, but started from its enumerator: stopping by name must leave it alone.
        var byHandle = r.StartRoutine(r.Ticking());
        other.StartRoutine(nameof(Runner.Ticking));
        var finished = r.StartRoutine(r.Quarter());
        // More than the 15 frames the quarter-second wait needs, so that this handle is stale from
        // here on.
        f.Frames(20);
        Assert.False(finished.IsRunning);

        r.StopRoutine(nameof(Runner.Ticking));
        var reusing = r.StartRoutine(r.Ticking()); // takes a finished routine's place
        // The old handle must not reach the routine that now uses its place.
        r.StopRoutine(finished);
        var before = (r.Notes.Count, other.Notes.Count);
        f.Frames(1);

        Assert.True(byHandle.IsRunning);
        Assert.True(reusing.IsRunning);
        // One tick each from byHandle and reusing; the two started by name are gone, while the one
        // on the other object goes on. Once byHandle is stopped too, only reusing adds a tick,
        // which makes three.
        Assert.Equal(before.Item1 + 2, r.Notes.Count);
        Assert.Equal(before.Item2 + 1, other.Notes.Count);
        r.StopRoutine(byHandle);
        f.Frames(1);
        Assert.False(byHandle.IsRunning);
        Assert.Equal(before.Item1 + 3, r.Notes.Count);
    }

    [Theory]
    [InlineData("deactivate the object", false)]
    [InlineData("deactivate the parent", false)]
    [InlineData("destroy the object", false)]
    [InlineData("disable the component", true)]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed(string what, bool keepsRunning)
    {
        using var f = new WorldFixture();
        var parent = f.World.CreateObject("Parent");
        var r = f.World.CreateObject("Child", parent.Transform).Add<Runner>();
        var handle = r.StartRoutine(r.Ticking());
        f.Frames(2);

        switch (what)
        {
            case "deactivate the object": r.Object.Deactivate(); break;
            case "deactivate the parent": parent.Deactivate(); break;
            case "destroy the object": f.World.Destroy(r.Object); break;
            case "disable the component": r.Enabled = false; break;
        }
        // Counted right after the change, so a tick that still slipped through in the next frame
        // would show, also where the object is destroyed only later.
        var ticks = r.Notes.Count;
        f.Frames(2);
        // Switching the object and its parent on again must not revive a routine that ended. The
        // disabled component's routine was never stopped and ticks through all four frames.
        r.Object.Activate();
        parent.Activate();
        f.Frames(2);

        Assert.Equal(keepsRunning, handle.IsRunning);
        Assert.Equal(keepsRunning ? ticks + 4 : ticks, r.Notes.Count);
        Assert.Empty(f.Console.Entries);
    }

    [Theory]
    [InlineData("stop by handle")]
    [InlineData("stop by name")]
    [InlineData("stop all")]
    [InlineData("stop from inside its own step")]
    [InlineData("deactivate the object")]
    [InlineData("destroy the object")]
    [InlineData("destroy the component")]
    [InlineData("finish")]
    public void A_routine_that_ends_runs_its_finally_block_and_using_scope_once(string how)
    {
        var (f, r) = Make();
        using var _ = f;
        // Started by name, because stopping by name does not reach a routine started from its
        // enumerator.
        var handle = r.StartRoutine(nameof(Runner.Guarded));
        f.Frames(2);

        switch (how)
        {
            case "stop by handle": r.StopRoutine(handle); break;
            case "stop by name": r.StopRoutine(nameof(Runner.Guarded)); break;
            case "stop all": r.StopAllRoutines(); break;
            case "stop from inside its own step": r.StopsItself = true; break;
            case "deactivate the object": r.Object.Deactivate(); break;
            case "destroy the object": f.World.Destroy(r.Object); break;
            case "destroy the component": f.World.Destroy(r); break;
            case "finish": r.Finishes = true; break;
        }
        // Gives the cases that set a flag their next step, and the deferred destroys their end of
        // frame.
        f.Frames(3);

        Assert.False(handle.IsRunning);
        // Drops the leading ticks and the frame numbers, which differ from case to case:
        // "finally@2" becomes "finally". A tick after the clean-up would stay in the list and fail
        // the test.
        var ends = r.Notes.SkipWhile(n => n.StartsWith("tick")).Select(n => n[..n.IndexOf('@')]);
        Assert.Equal(["finally", "disposed"], ends);
        Assert.Empty(f.Console.Entries);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_logs_an_error_and_runs_nothing()
    {
        using var f = new WorldFixture();
        var r = f.World.CreateObject("Sleeper", active: false).Add<Runner>();

        // Both ways of starting return a handle that is not running instead of throwing, and each
        // logs its own error.
        var byName = r.StartRoutine(nameof(Runner.Quarter));
        var byBody = r.StartRoutine(r.Quarter());
        f.Frames(20);

        Assert.False(byName.IsRunning);
        Assert.False(byBody.IsRunning);
        Assert.Empty(r.Notes);
        Assert.Equal(2, f.Console.Errors.Count());
        Assert.All(f.Console.Errors, e => Assert.Contains("Sleeper", e));
    }

    [Fact]
    public void Routine_that_throws_is_logged_with_its_object_path_and_ends_alone()
    {
        var (f, r) = Make();
        using var _ = f;
        // Started first, so in each frame it steps before the ticking routine, which must still
        // get its turn after the throw.
        var failing = r.StartRoutine(r.Failing());
        var ticking = r.StartRoutine(r.Ticking());

        f.Frames(3);

        Assert.False(failing.IsRunning);
        Assert.True(ticking.IsRunning);
        // One tick at the start and one in each of the three frames; the failing routine notes
        // nothing.
        Assert.Equal(4, r.Notes.Count);
        var error = Assert.Single(f.Console.Errors);
        Assert.StartsWith("Root (Runner): ", error);
        Assert.Contains("routine broke", error);
        Assert.Equal(1, f.World.ExceptionCount);
    }
}
