/*
 * Measures the cost of one world step while many objects animate and one runs an IK pass. Setup
 * builds the world once for each Bugs value and steps it for a second, and Frame then repeats that
 * same step. The world is shared between measured calls, so poses carry on from call to call
 * instead of starting over.
 */
using BenchmarkDotNet.Attributes;

namespace Velmora.Bench;

/// <summary>One frame of a world whose only work is flying bugs and a humanoid reaching for a goal.</summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private GameWorld _world = null!;

    [Params(250, 1000, 4000)]
    public int Bugs;

    [GlobalSetup]
    public void Setup()
    {
        _world = new GameWorld();
        for (var i = 0; i < Bugs; i++)
        {
            // Stays inactive until the rig and states are set; the flag follows activation.
            var bug = _world.CreateObject("Bug", active: false);
            // Rows of 50: bug 120 stands at x 20, z 2.
            bug.Transform.Position = new Vector3(i % 50, 2f, i / 50);
            var animator = bug.Add<PoseAnimator>();
            animator.Rig = "bug";
            animator.States = [new("Flying", "Fly"), new("Dead", "Die")];
            bug.Activate();
            animator.SetFlag("Flying", true);
        }
        var person = _world.CreateObject("Person");
        person.Add<PoseAnimator>().SetFlag("Run", true);
        person.Add<Reacher>();
        for (var i = 0; i < 60; i++) _world.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _world.Step(1f / 60f);

    private sealed class Reacher : Component
    {
        protected override void OnIkPass()
        {
            var animator = Get<PoseAnimator>()!;
            animator.SetHandGoalWeight(IkGoal.RightHand, 1f);
            animator.SetHandGoal(IkGoal.RightHand, Transform.ToWorldPoint(new Vector3(3.5f, 2f, 15f)));
            animator.SetLookWeight(1f);
            animator.SetLookTarget(Transform.Position + new Vector3(2f, 1.6f, 5f));
        }
    }
}
