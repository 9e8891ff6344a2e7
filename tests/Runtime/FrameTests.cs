/*
 * Counts the physics steps that run in each frame and checks them against scaled frame time and
 * the cap per frame.
 */
namespace Velmora.Tests.Runtime;

public sealed class FrameTests
{
    private sealed class Stepper : Component
    {
        public readonly List<int> StepsPerFrame = new();
        public readonly List<float> StepSeconds = new();
        private int _steps;

        protected override void OnPhysicsStep()
        {
            _steps++;
            StepSeconds.Add(World.Clock.FrameSeconds);
        }

        protected override void OnLateFrame()
        {
            // Closing the count here relies on a frame's physics steps running before its late
            // updates.
            StepsPerFrame.Add(_steps);
            _steps = 0;
        }
    }

    /// <summary>
    /// Steps are 0.02 s long. Three frames of 0.1 s give 5 each, or 15; frames of 0.25 s would need
    /// 12.5 each but stop at 5, so four give 20.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(1f / 60f, 60, 0.5f, 25)]
    [InlineData(0.1f, 3, 1f, 15)]
    [InlineData(0.25f, 4, 1f, 20)]
    [InlineData(2f, 1, 1f, 5)]
    public void Physics_runs_fixed_steps_of_scaled_time_at_most_five_a_frame_and_drops_the_backlog(
        float frameSeconds, int frames, float timeScale, int expectedSteps)
    {
        using var f = new WorldFixture(frameSeconds);
        var stepper = f.World.CreateObject("Body").Add<Stepper>();
        f.World.Clock.TimeScale = timeScale;

        f.Frames(frames);

        Assert.Equal(expectedSteps, stepper.StepsPerFrame.Sum());
        Assert.All(stepper.StepsPerFrame, n => Assert.InRange(n, 0, Clock.MaxStepsPerFrame));
        Assert.All(stepper.StepSeconds, s => Assert.Equal(Clock.PhysicsStep, s));
    }

    [Fact]
    public void Frames_after_a_long_stall_step_at_the_normal_rate()
    {
        using var f = new WorldFixture();
        var stepper = f.World.CreateObject("Body").Add<Stepper>();

        f.World.Step(3f);
        f.Frames(3);

        Assert.Equal(5, stepper.StepsPerFrame[0]);
        // Three normal frames last 0.05 s, or 2.5 steps. Any backlog kept from the 3 s stall would
        // push them to 5 each.
        Assert.InRange(stepper.StepsPerFrame.Skip(1).Sum(), 2, 3);
    }
}
