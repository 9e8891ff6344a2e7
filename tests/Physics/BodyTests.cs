/*
 * Checks how a RigidBody responds when code pushes it, sets its velocity or mass, switches it to
 * kinematic, or moves and turns its object directly. Each test fills a fresh PhysicsScene, changes
 * something between steps, advances with Steps, and compares the transform, the velocity, an
 * overlap query or the Heard log. Effects on position and contacts are read after a Steps call,
 * since the simulation takes them up there. A step lasts 0.02 s, so speed 1 covers 0.2 in ten
 * steps, and bodies fall only where a test sets UseGravity.
 */
namespace Velmora.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// An impulse of 10 gives speed 10 at mass 1 and 2.5 at mass 4, whereas AddToVelocity adds its
    /// 1 unscaled in both rows. Both show in Velocity at once, before a step runs.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(4f, 2.5f)]
    public void Impulse_changes_velocity_by_impulse_over_mass_and_velocity_change_ignores_mass(float mass, float expected)
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Ball", Vector3.Zero, BodyKind.Dynamic).Get<RigidBody>()!;
        rb.Mass = mass;

        rb.Push(new Vector3(0f, 10f, 0f));
        Assert.Equal(expected, rb.Velocity.Y, 4);
        rb.AddToVelocity(new Vector3(1f, 0f, 0f));
        Assert.Equal(new Vector3(1f, expected, 0f), rb.Velocity);

        s.Steps(1);
        // Without gravity or contacts, one step moves the body by speed times step length: 2.5 *
        // 0.02 = 0.05 for the heavier ball.
        Assert.Equal(expected * Clock.PhysicsStep, rb.Transform.Position.Y, 4);
    }

    [Fact]
    public void Switching_kinematic_on_holds_the_body_and_off_lets_gravity_act_again()
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Ball", new Vector3(0f, 10f, 0f), BodyKind.Dynamic).Get<RigidBody>()!;
        rb.UseGravity = true;
        s.Steps(10);
        var falling = rb.Transform.Position.Y;
        Assert.True(falling < 10f);

        rb.IsKinematic = true;
        // The switch itself clears the falling speed, with no step in between, and the push that
        // follows must be ignored rather than saved up for later.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.Push(new Vector3(0f, 5f, 0f));
        s.Steps(10);
        Assert.Equal(falling, rb.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        rb.IsKinematic = false;
        s.Steps(10);
        Assert.True(rb.Transform.Position.Y < falling - 0.1f);
        Assert.True(rb.Velocity.Y < -1f);
    }

    /// <summary>
    /// MoveTo takes a world position, so the target is built from where the body is after 60 steps,
    /// not from its starting point.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Kinematic)]
    [InlineData(BodyKind.Dynamic)]
    public void Move_to_position_lands_at_the_end_of_the_next_step_and_keeps_the_velocity(BodyKind kind)
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Agent", Vector3.Zero, kind).Get<RigidBody>()!;
        rb.UseGravity = true;
        rb.Drag = 2f;
        s.Steps(60); // the kinematic body falls asleep, the dynamic one falls
        var before = rb.Velocity;
        var start = rb.Transform.Position;
        var target = start + new Vector3(0.3f, 0.2f, -0.1f);

        rb.MoveTo(target);
        s.Steps(1);

        Assert.True(Vector3.Distance(target, rb.Transform.Position) < 1e-4f, $"at {rb.Transform.Position} for {target} from {start}");
        // The comparison is exact: the dynamic body has gravity and drag 2 acting on it, yet the
        // step that carries out the move leaves its velocity as it was.
        Assert.Equal(before, rb.Velocity);
    }

    [Fact]
    public void Moving_an_object_by_hand_moves_its_body_and_children_of_a_body_follow_it()
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Cart", Vector3.Zero, BodyKind.Dynamic).Get<RigidBody>()!;
        var child = s.World.CreateObject("Lamp", rb.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        rb.Velocity = new Vector3(1f, 0f, 0f);
        s.Steps(10);
        Assert.Equal(new Vector3(0.2f, 1f, 0f), child.Transform.Position, new Tolerance(1e-4f));

        // Writing the position teleports the body but keeps its velocity, so the next step adds 1
        // * 0.02 and ends at 10.02.
        rb.Transform.Position = new Vector3(10f, 0f, 0f);
        s.Steps(1);

        Assert.Equal(new Vector3(10.02f, 0f, 0f), rb.Transform.Position, new Tolerance(1e-4f));
        Assert.Equal(new Vector3(10.02f, 1f, 0f), child.Transform.Position, new Tolerance(1e-4f));
        // The query asks the simulation instead of the transform, which proves that the collider
        // moved too. The Lamp has no collider, so the cart is the single hit.
        Assert.Single(s.World.Physics.CollidersInSphere(new Vector3(10f, 0f, 0f), 0.1f, LayerSet.Everything));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Turning_an_object_by_hand_turns_its_body_by_the_next_step(bool frozen)
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Crate", new Vector3(1f, 2f, 3f), BodyKind.Dynamic, shape: ColliderShape.Box).Get<RigidBody>()!;
        rb.FreezeRotation = frozen;
        // The first turn is simulated for two steps, so the second one starts from a body that is
        // already rotated.
        rb.Transform.Rotation = Maths.FromEuler(10f, 40f, 0f);
        s.Steps(2);

        var wanted = Maths.FromEuler(-20f, 130f, 15f);
        rb.Transform.Rotation = wanted;
        s.Steps(1);

        // q and -q describe the same rotation, hence the absolute value. A dot product above
        // 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(wanted, rb.Transform.Rotation)) > 0.99999f, $"at {rb.Transform.WorldAngles}");
        Assert.Equal(new Vector3(1f, 2f, 3f), rb.Transform.Position, new Tolerance(1e-4f));
        // A turn by hand is a placement, not a spin: it must leave no angular velocity behind.
        Assert.Equal(Vector3.Zero, rb.AngularVelocity, new Tolerance(1e-4f));
    }

    [Fact]
    public void A_frozen_body_turned_by_hand_meets_what_its_turned_shape_reaches_in_that_step()
    {
        using var s = new PhysicsScene();
        var bar = s.Add("Bar", Vector3.Zero, BodyKind.Dynamic, shape: ColliderShape.Box);
        // The bar reaches 2 along x but only 0.1 along z, while the ball covers z from 1.2 to 1.8.
        // They are apart until the quarter turn lays the bar along z.
        bar.Size = new Vector3(4f, 0.2f, 0.2f);
        bar.Get<RigidBody>()!.FreezeRotation = true;
        s.Add("Ball", new Vector3(0f, 0f, 1.5f), BodyKind.Dynamic, radius: 0.3f);
        s.Steps(3);
        Assert.Empty(s.Heard);

        bar.Transform.Rotation = Maths.AboutAxis(90f, Maths.Up);
        s.Steps(1);

        Assert.Contains("Bar hits Ball", s.Heard);
    }

    /// <summary>
    /// The arm's sphere sits 1.5 from its body's origin and has to travel when the body turns; the
    /// hub's sphere is centred, so only its rotation can show the turn.
    /// </summary>
    [Theory]
    [InlineData(BodyKind.Dynamic)]
    [InlineData(BodyKind.Kinematic)]
    public void A_frozen_body_turned_by_hand_carries_an_off_centre_sphere_round_and_a_centred_one_in_place(BodyKind kind)
    {
        using var s = new PhysicsScene();
        var arm = s.Add("Arm", Vector3.Zero, kind, radius: 0.3f);
        arm.Center = new Vector3(1.5f, 0f, 0f);
        arm.Get<RigidBody>()!.FreezeRotation = true;
        var hub = s.Add("Hub", new Vector3(10f, 0f, 0f), kind, radius: 0.3f);
        hub.Get<RigidBody>()!.FreezeRotation = true;
        s.Steps(3);

        // A quarter turn about +y takes the arm's +x offset to -z.
        arm.Transform.Rotation = Maths.AboutAxis(90f, Maths.Up);
        hub.Transform.Rotation = Maths.AboutAxis(90f, Maths.Up);
        s.Steps(1);

        var layer = LayerSet.Of(0);
        Assert.Equal([arm], s.World.Physics.CollidersInSphere(new Vector3(0f, 0f, -1.5f), 0.1f, layer));
        // The old place must be empty as well, or a collider left behind would go unnoticed.
        Assert.Empty(s.World.Physics.CollidersInSphere(new Vector3(1.5f, 0f, 0f), 0.1f, layer));
        Assert.Equal([hub], s.World.Physics.CollidersInSphere(new Vector3(10f, 0f, 0f), 0.1f, layer));
        Assert.True(MathF.Abs(Quaternion.Dot(hub.Transform.Rotation, Maths.AboutAxis(90f, Maths.Up))) > 0.99999f);
    }

    [Fact]
    public void A_collider_added_to_a_turned_frozen_body_sits_where_its_object_says()
    {
        using var s = new PhysicsScene();
        var hub = s.Add("Hub", Vector3.Zero, BodyKind.Dynamic, radius: 0.3f);
        hub.Get<RigidBody>()!.FreezeRotation = true;
        s.Steps(3);
        // The hub is turned and simulated before the child exists, so the new collider has to be
        // placed by the rotation the body already has.
        hub.Transform.Rotation = Maths.AboutAxis(90f, Maths.Up);
        s.Steps(3);

        // A quarter turn about +y takes the arm's local +z to +x.
        var arm = s.World.CreateObject("Arm", hub.Transform);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        var collider = arm.Add<Collider>();
        collider.Radius = 0.3f;
        s.Steps(2);

        // Rising slowly, so that the step moves the body and everything on it.
        hub.Get<RigidBody>()!.Velocity = new Vector3(0f, 0.5f, 0f);
        s.Steps(6);

        // Six steps at 0.5 lift the hub by about 0.06, so the queries use its present height
        // instead of a fixed one.
        var y = hub.Transform.Position.Y;
        Assert.True(y > 0.01f);
        var layer = LayerSet.Of(0);
        Assert.Equal([collider], s.World.Physics.CollidersInSphere(new Vector3(2f, y, 0f), 0.1f, layer));
        Assert.Empty(s.World.Physics.CollidersInSphere(new Vector3(0f, y, 2f), 0.1f, layer));
        Assert.Equal(new Vector3(2f, y, 0f), arm.Transform.Position, new Tolerance(1e-4f));
    }

    /// <summary>
    /// Velocity can be read and written while the object is inactive, and the value written last
    /// applies on return. The bullet covers 5 * 0.02 = 0.1 before it is switched off and must stay
    /// there; with its old speed it would reach 0.6.
    /// </summary>
    [Fact]
    public void Velocity_survives_a_deactivation()
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Bullet", Vector3.Zero, BodyKind.Dynamic).Get<RigidBody>()!;
        rb.Velocity = new Vector3(0f, 0f, 5f);
        s.Steps(1);

        rb.Object.Deactivate();
        Assert.Equal(new Vector3(0f, 0f, 5f), rb.Velocity);
        rb.Velocity = Vector3.Zero;
        rb.Object.Activate();
        s.Steps(5);

        Assert.Equal(0.1f, rb.Transform.Position.Z, 4);
    }

    /// <summary>
    /// With mass 0 taken as 1, an impulse of 2 gives speed 2. The push and both steps together may
    /// report the mass only once.
    /// </summary>
    [Fact]
    public void A_mass_that_is_not_positive_is_reported_once_and_treated_as_one()
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Ball", Vector3.Zero, BodyKind.Dynamic).Get<RigidBody>()!;
        rb.Mass = 0f;

        rb.Push(new Vector3(2f, 0f, 0f));
        s.Steps(2);

        Assert.Equal(2f, rb.Velocity.X, 4);
        Assert.Single(s.Console.Errors, e => e.Contains("mass 0 is not positive"));
    }

    /// <summary>
    /// Three bad values go in and two errors are expected in all. The ball stays at the origin, the
    /// rock becomes findable once it gets a finite position, and the zone still reports the ball,
    /// so a refused value does not stop the rest of the scene.
    /// </summary>
    [Fact]
    public void Values_that_are_not_finite_are_refused_with_an_error_and_the_world_goes_on()
    {
        using var s = new PhysicsScene();
        var rb = s.Add("Ball", Vector3.Zero, BodyKind.Dynamic).Get<RigidBody>()!;
        var rock = s.Add("Rock", new Vector3(float.NaN, 0f, 0f));
        s.Add("Zone", Vector3.Zero, radius: 2f, trigger: true);

        rb.Velocity = new Vector3(float.NaN, 0f, 0f);
        rb.MoveTo(new Vector3(float.PositiveInfinity, 0f, 0f));
        s.Steps(3);
        rock.Transform.Position = new Vector3(5f, 0f, 0f);
        s.Steps(1);

        Assert.Equal(Vector3.Zero, rb.Transform.Position);
        Assert.Equal(2, s.Console.ErrorCount);
        Assert.Equal(new[] { rock }, s.World.Physics.CollidersInSphere(new Vector3(5f, 0f, 0f), 0.1f, LayerSet.Everything));
        Assert.Contains("Zone enters Ball", s.Heard);
    }

    /// <summary>
    /// Compares vectors by distance, so that Assert.Equal accepts rounding from the simulation.
    /// </summary>
    private sealed class Tolerance(float epsilon) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= epsilon;
        /// <summary>
        /// Vectors that count as equal here can differ in their components, so one constant is the
        /// hash that cannot contradict Equals.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
