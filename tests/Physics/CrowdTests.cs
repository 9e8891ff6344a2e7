namespace Velmora.Tests.Physics;

/// <summary>Swarm bodies (dynamic, rotation frozen, no gravity, one centred sphere) kept apart by the crowd pass.</summary>
public sealed class CrowdTests
{
    /// <summary>Moves its body toward a point by a fixed speed through move-to-position, every physics step.</summary>
    private sealed class Seek : Component
    {
        public Vector3 Goal;
        public float Speed = 5f;

        protected override void OnPhysicsStep()
        {
            var rb = Get<RigidBody>()!;
            var to = Goal - Transform.Position;
            var step = Speed * World.Clock.FrameSeconds;
            rb.MoveTo(Transform.Position + (to.Length() > step ? Vector3.Normalize(to) * step : to));
        }
    }

    private static Collider Bug(PhysicsScene s, string name, Vector3 at, Vector3 goal, float mass = 1f, float radius = 0.5f)
    {
        var c = s.Add(name, at, BodyKind.Dynamic, radius);
        var rb = c.Get<RigidBody>()!;
        rb.FreezeRotation = true;
        rb.Mass = mass;
        c.Object.Add<Seek>().Goal = goal;
        return c;
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(3f, -2.25f)]
    public void Two_bugs_driven_into_each_other_stop_touching_and_the_heavier_pushes_the_lighter_back(float heavier, float middle)
    {
        using var s = new PhysicsScene();
        var light = Bug(s, "Light", new Vector3(-2f, 0f, 0f), new Vector3(9f, 0f, 0f));
        var heavy = Bug(s, "Heavy", new Vector3(2f, 0f, 0f), new Vector3(-9f, 0f, 0f), mass: heavier);

        s.Steps(60);

        // They meet after 15 steps; from then on each asks 0.1 a step into the other and the lighter gives way by its share of the overlap.
        var a = light.Transform.Position;
        var b = heavy.Transform.Position;
        Assert.InRange(Vector3.Distance(a, b), 0.99f, 1.001f);
        Assert.InRange((a.X + b.X) * 0.5f, middle - 0.02f, middle + 0.02f);
        Assert.Equal(0f, a.Y, 4);
        Assert.Equal(0f, a.Z, 4);
    }

    [Fact]
    public void Bugs_that_touch_hit_once_then_touch_every_step_and_hit_again_after_parting()
    {
        using var s = new PhysicsScene();
        var a = Bug(s, "A", new Vector3(-2f, 0f, 0f), new Vector3(0.5f, 0f, 0f));
        var b = Bug(s, "B", new Vector3(2f, 0f, 0f), new Vector3(-0.5f, 0f, 0f));

        s.Steps(60);
        Assert.Equal(1, s.Heard.Count(h => h == "A hits B"));
        Assert.Equal(1, s.Heard.Count(h => h == "B hits A"));
        var touches = s.Heard.Count(h => h == "A touches B");
        Assert.InRange(touches, 20, 59);
        var last = a.Get<ContactLog>()!.Contacts[^1];
        Assert.Same(b, last.Other);
        Assert.True(Vector3.Distance(-Vector3.UnitX, last.Normal) < 1e-3f, $"normal {last.Normal}");
        Assert.True(Vector3.Distance(Vector3.Zero, last.Point) < 1e-2f, $"point {last.Point}");

        a.Object.Get<Seek>()!.Goal = new Vector3(-3f, 0f, 0f);
        b.Object.Get<Seek>()!.Goal = new Vector3(3f, 0f, 0f);
        s.Steps(30);
        s.Heard.Clear();
        s.Steps(10);
        Assert.Empty(s.Heard);

        a.Object.Get<Seek>()!.Goal = new Vector3(0.5f, 0f, 0f);
        b.Object.Get<Seek>()!.Goal = new Vector3(-0.5f, 0f, 0f);
        s.Steps(60);
        Assert.Equal(1, s.Heard.Count(h => h == "A hits B"));
    }

    [Fact]
    public void A_swarm_massed_on_a_kinematic_body_crowds_round_it_without_passing_through_it_or_each_other()
    {
        using var s = new PhysicsScene();
        var player = s.Add("Player", Vector3.Zero, BodyKind.Kinematic, radius: 1f);
        var bugs = new List<Collider>();
        for (var x = -3; x <= 3; x++)
        for (var y = -3; y <= 3; y++)
        for (var z = -3; z <= 3; z++)
            if (x != 0 || y != 0 || z != 0)
                bugs.Add(Bug(s, $"Bug {bugs.Count}", new Vector3(x, y, z) * 3f, Vector3.Zero, radius: 0.4f));

        s.Steps(300);

        var closest = float.MaxValue;
        foreach (var bug in bugs)
        {
            Assert.True(Vector3.Distance(bug.Transform.Position, Vector3.Zero) > 1.3f, $"{bug.Name} at {bug.Transform.Position}");
            foreach (var other in bugs)
                if (other != bug) closest = MathF.Min(closest, Vector3.Distance(bug.Transform.Position, other.Transform.Position));
        }
        // Pressed together from all sides, no two bugs sink into each other by more than a sixth of their size.
        Assert.True(closest > 0.67f, $"closest pair {closest}");
        var touchingPlayer = bugs.Count(b => s.Heard.Contains($"{b.Name} hits Player"));
        Assert.True(touchingPlayer >= 12, $"{touchingPlayer} bugs reached the player");
    }

    [Fact]
    public void A_bug_that_can_turn_or_falls_is_left_to_the_simulation()
    {
        using var s = new PhysicsScene();
        var turning = s.Add("Turning", new Vector3(-2f, 0f, 0f), BodyKind.Dynamic);
        turning.Object.Add<Seek>().Goal = new Vector3(0.5f, 0f, 0f);
        var bug = Bug(s, "Bug", new Vector3(2f, 0f, 0f), new Vector3(-0.5f, 0f, 0f));

        s.Steps(60);

        Assert.InRange(Vector3.Distance(turning.Transform.Position, bug.Transform.Position), 0.95f, 1.05f);
        Assert.Equal(1, s.Heard.Count(h => h == "Turning hits Bug"));
    }

    [Fact]
    public void A_bug_alone_sleeps_in_the_simulation_yet_flies_evenly_through_triggers_and_wakes_to_stop_at_a_wall()
    {
        using var s = new PhysicsScene();
        var wall = s.Add("Wall", new Vector3(10f, 0f, 0f), shape: ColliderShape.Box, radius: 0.5f);
        s.Add("Zone", new Vector3(4f, 0f, 0f), radius: 1f, trigger: true);
        var bug = Bug(s, "Bug", Vector3.Zero, new Vector3(20f, 0f, 0f));
        var body = bug.Get<RigidBody>()!;

        var asleep = 0;
        var previous = bug.Transform.Position.X;
        for (var i = 0; i < 150; i++)
        {
            s.Steps(1);
            var x = bug.Transform.Position.X;
            // It wakes at about 8.7, when the wall's face comes within reach of its move.
            if (x < 8.9f)
            {
                // Every step the full 0.1 asked, whether asleep, waking or awake: no jump at the switch.
                Assert.Equal(0.1f, x - previous, 3);
                if (!body.Body!.IsActive) asleep++;
            }
            previous = x;
        }

        Assert.True(asleep > 50, $"asleep for {asleep} steps");
        Assert.Contains("Bug enters Zone", s.Heard);
        Assert.Contains("Bug exits Zone", s.Heard);
        Assert.Contains("Bug hits Wall", s.Heard);
        // Stopped at the wall's face (at 9.5) by its radius, not through it.
        Assert.InRange(bug.Transform.Position.X, 8.95f, 9.05f);
        Assert.True(body.Body!.IsActive);

        // Sent back, it leaves the wall at the same even pace and falls asleep again once nothing is near.
        bug.Object.Get<Seek>()!.Goal = new Vector3(-20f, 0f, 0f);
        previous = bug.Transform.Position.X;
        for (var i = 0; i < 40; i++)
        {
            s.Steps(1);
            var x = bug.Transform.Position.X;
            Assert.Equal(-0.1f, x - previous, 3);
            previous = x;
        }
        Assert.False(body.Body!.IsActive);
    }
}
