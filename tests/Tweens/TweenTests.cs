/*
 * Pins down when tweens update, finish and stop. Apart from the test of the bare curves, each test
 * builds its own WorldFixture, starts tweens in that world, steps it with Frames or Seconds and
 * then looks at the transforms, the handles and what the callbacks recorded. The expected counts
 * rest on 60 frames a second, so 0.25 s is 15 frames. End values are often compared exactly, so
 * the last frame must land on the target and not merely near it.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Tweens;

public sealed class TweenTests
{
    /// <summary>
    /// An empty component, there to own Value tweens, which are tied to a component rather than to
    /// a transform.
    /// </summary>
    private sealed class Holder : Component
    {
    }

    [Theory]
    [InlineData(Ease.Linear, false, false)]
    [InlineData(Ease.InOut, false, false)]
    [InlineData(Ease.InOutBack, true, true)]
    [InlineData(Ease.Bounce, false, false)]
    public void Curves_run_from_exactly_0_to_exactly_1_and_only_in_out_back_leaves_that_range(Ease ease, bool dips, bool overshoots)
    {
        // 1001 samples make i / 1000f hit both 0 and 1 exactly, which the two end checks need.
        var samples = Enumerable.Range(0, 1001).Select(i => Easing.Evaluate(ease, i / 1000f)).ToList();

        Assert.Equal(0f, samples[0]);
        Assert.Equal(1f, samples[^1]);
        // The flags are compared both ways: a curve marked false must stay within 0.05 of the
        // range, and one marked true must go further out.
        Assert.Equal(dips, samples.Min() < -0.05f);
        Assert.Equal(overshoots, samples.Max() > 1.05f);
        Assert.True(samples.Min() > -0.2f && samples.Max() < 1.2f);
    }

    [Fact]
    public void Value_tween_with_in_out_back_overshoots_then_lands_on_the_end_value_on_its_last_frame()
    {
        using var f = new WorldFixture();
        var owner = f.World.CreateObject("Bar").Add<Holder>();
        var values = new List<float>();
        var completedAtFrame = -1L;
        f.World.Tweens.Value(owner, 0.2f, 0.7f, 0.25f, Ease.InOutBack, values.Add)
            .WhenDone(() => completedAtFrame = f.World.Clock.Frame);
        var madeAt = f.World.Clock.Frame;

        f.Frames(20);

        // One value for each of the 15 frames: none comes at creation, and none in the 5 frames
        // stepped after the end.
        Assert.Equal(15, values.Count);
        Assert.Equal(madeAt + 15, completedAtFrame);
        Assert.True(values.Min() < 0.2f, "pulls back below the start");
        Assert.True(values.Max() > 0.7f, "overshoots the end");
        Assert.Equal(0.7f, values[^1]);
    }

    [Fact]
    public void Bounce_scale_waits_out_its_delay_then_ends_exactly_on_the_target()
    {
        using var f = new WorldFixture();
        var pickup = f.World.CreateObject("Cash").Transform;
        pickup.LocalScale = Vector3.Zero;
        var target = new Vector3(0.7f, 1.3f, 0.9f);
        var tween = f.World.Tweens.Scale(pickup, target, 0.5f, Ease.Bounce).Delay(0.04f);

        // The delay of 0.04 s is 2.4 frames, so two frames still show the start scale and the
        // third is the first to change it.
        f.Frames(2);
        Assert.Equal(Vector3.Zero, pickup.LocalScale);
        f.Frames(1);
        Assert.NotEqual(Vector3.Zero, pickup.LocalScale);
        f.Frames(40);

        Assert.Equal(target, pickup.LocalScale);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void Looping_rotate_by_keeps_turning_and_a_looping_move_restarts_from_its_start()
    {
        using var f = new WorldFixture();
        var spinner = f.World.CreateObject("Spinner").Transform;
        var mover = f.World.CreateObject("Mover").Transform;
        var completions = 0;
        var spin = f.World.Tweens.RotateBy(spinner, new Vector3(0f, 30f, 0f), 0.5f, Ease.Linear).Loop().WhenDone(() => completions++);
        f.World.Tweens.Move(mover, new Vector3(10f, 0f, 0f), 1f, Ease.Linear).Loop();

        f.Seconds(1.5f);

        // 1.5 s holds three turns of 30 degrees, which add up to 90, while the move is halfway
        // through its second pass, at 5 of 10. A loop that ends a pass does not count as
        // completed, and neither does the cancel below.
        Assert.Equal(90f, spinner.WorldAngles.Y, 0.01f);
        Assert.Equal(5f, mover.Position.X, 0.01f);
        Assert.True(spin.IsRunning);
        Assert.Equal(0, completions);
        f.Seconds(1.5f);
        Assert.Equal(180f, spinner.WorldAngles.Y, 0.01f);
        spin.Cancel();
        f.Seconds(0.5f);
        Assert.Equal(180f, spinner.WorldAngles.Y, 0.01f);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_or_component_stop_quietly()
    {
        using var f = new WorldFixture();
        var bug = f.World.CreateObject("Bug");
        var bar = f.World.CreateObject("Bar").Add<Holder>();
        var updatesAfterDestroy = 0;
        var completions = 0;
        var drop = f.World.Tweens.Move(bug.Transform, new Vector3(0f, -3f, 0f), 0.4f, Ease.InOut).WhenDone(() => completions++);
        // Adds only for updates that arrive once the owner is destroyed; those of the first five
        // frames add 0.
        var fill = f.World.Tweens.Value(bar, 0f, 1f, 0.4f, Ease.Linear, _ => updatesAfterDestroy += bar.IsDestroyed ? 1 : 0)
            .WhenDone(() => completions++);
        // Five of the 24 frames, so both tweens are still under way when their owners go.
        f.Frames(5);

        f.World.Destroy(bug);
        f.World.Destroy(bar);
        f.Frames(30);

        Assert.False(drop.IsRunning);
        Assert.False(fill.IsRunning);
        Assert.Equal(0, updatesAfterDestroy);
        Assert.Equal(0, completions);
        Assert.Empty(f.Console.Entries);
        Assert.Equal(0, f.World.Tweens.Count);
    }

    /// <summary>
    /// Frames needed are 0.25 s * 60 / scale: 15 at normal speed, 30 at half, and 7.5 at double,
    /// which takes an eighth frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 15)]
    [InlineData(0.5f, 30)]
    [InlineData(2f, 8)]
    public void Tweens_follow_the_time_scale(float timeScale, int framesToFinish)
    {
        using var f = new WorldFixture();
        var owner = f.World.CreateObject("Owner").Add<Holder>();
        f.World.Clock.TimeScale = timeScale;
        var tween = f.World.Tweens.Value(owner, 0f, 1f, 0.25f, Ease.Linear, _ => { });

        f.Frames(framesToFinish - 1);
        Assert.True(tween.IsRunning);
        f.Frames(1);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void Paused_time_holds_tweens_still()
    {
        using var f = new WorldFixture();
        var mover = f.World.CreateObject("Mover").Transform;
        f.World.Tweens.Move(mover, new Vector3(4f, 0f, 0f), 0.5f, Ease.Linear);
        // Half of the 30 frames bring the mover to 2 of 4; the 60 frames at scale 0 must add
        // nothing.
        f.Frames(15);
        f.World.Clock.TimeScale = 0f;

        f.Frames(60);

        Assert.Equal(2f, mover.Position.X, 0.001f);
    }

    [Fact]
    public void Completion_can_chain_the_next_tween_and_a_stale_handle_cancels_nothing()
    {
        using var f = new WorldFixture();
        var counter = f.World.CreateObject("Counter").Transform;
        var peak = 0f;
        var first = f.World.Tweens.Scale(counter, Vector3.One * 1.4f, 0.1f, Ease.Linear).WhenDone(() =>
        {
            peak = counter.LocalScale.X;
            f.World.Tweens.Scale(counter, Vector3.One, 0.1f, Ease.Linear);
        });

        // Each scale takes 6 frames and the second starts from the first's completion, so 13 are
        // enough for both to end.
        f.Frames(13);
        // Both finished tweens' records are reused by these two.
        var later = new[]
        {
            f.World.Tweens.Move(counter, Vector3.UnitZ, 0.5f, Ease.Linear),
            f.World.Tweens.RotateBy(counter, Maths.Up, 0.5f, Ease.Linear),
        };
        // This handle's tween is over and its record serves a newer one, so cancelling must leave
        // both later tweens running.
        first.Cancel();

        Assert.Equal(1.4f, peak);
        Assert.Equal(Vector3.One, counter.LocalScale);
        Assert.All(later, t => Assert.True(t.IsRunning));
    }

    [Fact]
    public void Throwing_callback_is_logged_with_the_object_path_and_ends_only_its_tween()
    {
        using var f = new WorldFixture();
        var parent = f.World.CreateObject("Hud");
        // Placed under Hud so that the logged path, Hud/Bar, shows the whole way to the object and
        // not just its name.
        var owner = f.World.CreateObject("Bar", parent.Transform).Add<Holder>();
        var mover = f.World.CreateObject("Mover").Transform;
        var bad = f.World.Tweens.Value(owner, 0f, 1f, 1f, Ease.Linear, _ => throw new InvalidOperationException("broken fill"));
        f.World.Tweens.Move(mover, Vector3.UnitX, 0.25f, Ease.Linear);

        // Long enough for the mover's 15 frames but well short of the bad tween's 60, so only its
        // exception can have ended that one. A single error also shows that it was not called
        // again.
        f.Frames(20);

        Assert.False(bad.IsRunning);
        Assert.Equal(Vector3.UnitX, mover.Position);
        var error = Assert.Single(f.Console.Errors);
        Assert.Contains("Hud/Bar", error);
        Assert.Contains("broken fill", error);
        Assert.Equal(1, f.World.ExceptionCount);
    }
}
