using Jitter2;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Tests.Physics;

/// <summary>What the scene's load makes in the simulation ahead of play, so that play's first contacts and switch-ons make nothing.</summary>
public sealed class SimulationRoomTests
{
    [Fact]
    public void Room_made_in_the_simulations_own_tables_leaves_a_settling_pile_exactly_as_it_was()
    {
        Assert.Equal(Pile(withRoom: false), Pile(withRoom: true));
    }

    [Fact]
    public void A_part_switched_on_in_play_takes_the_body_and_shape_made_at_load_and_its_pairs_order_as_if_made_then()
    {
        using var s = new PhysicsScene();
        s.Add("Ground", new Vector3(0f, -1f, 0f), shape: ColliderShape.Box, radius: 1f);
        var early = s.Add("Early", new Vector3(0f, 0.5f, 0f), BodyKind.Dynamic);
        early.Object.Deactivate();
        s.World.PrepareScene();
        var rb = early.Get<RigidBody>()!;
        var body = rb.Parked;
        var shape = early.Sim.SpareShape;
        Assert.NotNull(body);
        Assert.NotNull(shape);

        s.Steps(2);
        var later = s.Add("Later", new Vector3(3f, 0.5f, 0f), BodyKind.Dynamic);
        s.Steps(2);
        early.Object.Activate();
        s.Steps(2);

        Assert.Same(body, rb.Body);
        Assert.Same(shape, early.Sim.Proxy);
        // The simulation orders a touching pair by its shapes' numbers: the shape made at load is numbered at its placement.
        Assert.True(early.Sim.Proxy!.ShapeId > later.Sim.Proxy!.ShapeId);
    }

    [Fact]
    public void What_was_made_ahead_for_parts_never_switched_on_goes_with_their_scene()
    {
        using var s = new PhysicsScene();
        var unused = s.Add("Unused", Vector3.Zero, BodyKind.Dynamic);
        unused.Object.Deactivate();
        s.World.PrepareScene();
        var rb = unused.Get<RigidBody>()!;
        var parked = rb.Parked!;

        s.World.ClearScene();

        Assert.Null(rb.Parked);
        Assert.Null(unused.Sim.SpareShape);
        Assert.False(parked.IsValid);
    }

    /// <summary>Where each of a column of spheres dropped on a box has come to after two seconds.</summary>
    private static List<JVector> Pile(bool withRoom)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic };
        var room = withRoom ? new ContactRoom(world) : null;
        var ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(8f, 1f, 8f));
        ground.MotionType = MotionType.Static;
        var balls = new List<JBody>();
        for (var i = 0; i < 24; i++)
        {
            var ball = world.CreateRigidBody();
            room?.Fit(ball);
            ball.AddShape(new SphereShape(0.5f));
            ball.Position = new JVector(0.13f * (i % 5), 1f + 1.05f * i, 0.07f * (i % 3));
            balls.Add(ball);
        }
        room?.Fit(pairs: 64, bodies: 32, swept: 4);
        for (var step = 0; step < 100; step++) world.Step(0.02f, multiThread: false);
        return balls.ConvertAll(b => b.Position);
    }
}
