/*
 * Runs a CharacterMover against a real RigidBody in steps of 0.02 seconds and checks its speed,
 * position and facing. Walker feeds it a direction chosen by the test and counts the input and
 * animation steps, which shows which of them go on during a pause.
 */
namespace Velmora.Tests.Runtime;

public sealed class CharacterMoverTests
{
    private sealed class Walker : CharacterMover
    {
        public Vector3 Input;
        public int Inputs, Animations;

        /// <summary>
        /// Copies Input at each input step, so a direction set by a test holds until it is changed.
        /// </summary>
        protected override void InputStep()
        {
            Inputs++;
            MovementDirection = Input;
        }

        protected override void AnimateStep() => Animations++;
    }

    /// <summary>
    /// Built inactive so that body, mover and collider are all present at activation. There is no
    /// ground, so gravity is off, and frozen rotation leaves turning to the mover.
    /// </summary>
    private static (Walker Walker, RigidBody Body) Build(WorldFixture f)
    {
        var obj = f.World.CreateObject("Character", active: false);
        var body = obj.Add<RigidBody>();
        body.UseGravity = false;
        body.FreezeRotation = true;
        var walker = obj.Add<Walker>();
        obj.Add<Collider>().Shape = ColliderShape.Capsule;
        obj.Activate();
        return (walker, body);
    }

    private static float Horizontal(RigidBody body) => new Vector2(body.Velocity.X, body.Velocity.Z).Length();

    [Fact]
    public void Mover_accelerates_to_its_maximum_speed_then_brakes_to_rest()
    {
        using var f = new WorldFixture(frameSeconds: 0.02f);
        var (walker, body) = Build(f);
        walker.MaxSpeed = 5f;
        walker.Input = Vector3.UnitX;

        f.Seconds(0.1f);
        // The expected speed is 2. One step adds 0.4, so the range allows a step more or less.
        Assert.InRange(Horizontal(body), 1.5f, 2.5f);     // 20 units/s² for 0.1 s
        f.Seconds(0.3f);
        // Full speed takes 5 / 20 = 0.25 s, and 0.4 s have passed by now.
        Assert.Equal(5f, Horizontal(body), 3);
        var from = walker.Transform.Position;
        f.Seconds(1f);
        Assert.Equal(5f, walker.Transform.Position.X - from.X, 1);
        Assert.True(Maths.AngleBetween(walker.Transform.Forward, Vector3.UnitX) < 1f, "turned toward its movement");

        walker.Input = Vector3.Zero;
        f.Seconds(0.3f);
        // Compared exactly: braking must end at zero and not creep on, which the unchanged
        // position below confirms.
        Assert.Equal(0f, Horizontal(body));
        var rest = walker.Transform.Position;
        f.Seconds(0.5f);
        Assert.Equal(rest, walker.Transform.Position);
    }

    [Fact]
    public void Paused_mover_keeps_reading_input_but_holds_still_without_turning_or_animating()
    {
        using var f = new WorldFixture(frameSeconds: 0.02f);
        var (walker, body) = Build(f);
        walker.Input = Vector3.UnitZ;
        f.Seconds(0.5f);
        walker.Paused = true;
        // Points away from the current heading, so that a turn made during the pause would show in
        // Forward.
        walker.Input = Vector3.UnitX;
        var animations = walker.Animations;
        var inputs = walker.Inputs;
        var at = walker.Transform.Position;
        f.Seconds(0.5f);

        Assert.Equal(animations, walker.Animations);
        Assert.True(walker.Inputs > inputs);
        Assert.Equal(0f, Horizontal(body));
        Assert.True(Vector3.Distance(at, walker.Transform.Position) < 0.11f, "stops within its first held step");
        Assert.True(Maths.AngleBetween(walker.Transform.Forward, Vector3.UnitZ) < 1f);
    }
}
