/*
 * Checks that agents find their way over a baked grid, round obstacles, and come to rest where
 * they should. The helpers build a ground with its grid, obstacles and agents in a WorldFixture; a
 * test then gives an agent a destination, steps frames and measures where it ends up. Ground and
 * obstacles are set up while inactive and activated last, so their components start with the final
 * values. Obstacles are added after the ground is active and still have to shape the paths.
 */
namespace Velmora.Tests.Runtime;

public sealed class NavigationTests
{
    /// <summary>
    /// Obstacle puts its objects on this layer and Ground lists it in the grid's ObstacleLayers.
    /// The two must agree, or the agents would walk straight through.
    /// </summary>
    private const int ObstacleLayer = 8;

    /// <summary>
    /// The ground is a flat box centred on the origin whose side is twice half: 10 gives 20 by 20
    /// units.
    /// </summary>
    private static NavigationGrid Ground(WorldFixture f, float half = 10f)
    {
        var ground = f.World.CreateObject("Ground", active: false);
        var collider = ground.Add<Collider>();
        collider.Shape = ColliderShape.Box;
        collider.Size = new Vector3(2f * half, 0.2f, 2f * half);
        var grid = ground.Add<NavigationGrid>();
        grid.ObstacleLayers = LayerSet.Of(ObstacleLayer);
        ground.Activate();
        return grid;
    }

    /// <summary>
    /// Sets the measures of all shapes at once, and the shape decides which count: ObstacleProbe
    /// reads the size for a box and the radius for the others. The yaw is in degrees.
    /// </summary>
    private static Collider Obstacle(WorldFixture f, ColliderShape shape, Vector3 position, Vector3 size, float radius = 0.5f, float yaw = 0f)
    {
        var obj = f.World.CreateObject("Obstacle", active: false);
        obj.Layer = ObstacleLayer;
        obj.Transform.Position = position;
        obj.Transform.Rotation = Maths.FromEuler(0f, yaw, 0f);
        var c = obj.Add<Collider>();
        c.Shape = shape;
        c.Size = size;
        c.Radius = radius;
        c.Height = 2f;
        obj.Activate();
        return c;
    }

    private static NavigationAgent Agent(WorldFixture f, Vector3 at)
    {
        var obj = f.World.CreateObject("Agent");
        obj.Transform.Position = at;
        return obj.Add<NavigationAgent>();
    }

    /// <summary>
    /// Distance on the ground plane; height is left out, so an agent above or below its goal can
    /// still count as arrived.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Each obstacle lies across the straight line from z = -5 to z = 5. The boxes reach 4 units to
    /// either side of their centre, the round shapes 2.5.
    /// </summary>
    public static TheoryData<ColliderShape, Vector3, float, float> Walls => new()
    {
        // shape, size, radius, yaw
        { ColliderShape.Box, new Vector3(8f, 2f, 1f), 0f, 0f },
        { ColliderShape.Box, new Vector3(8f, 2f, 1f), 0f, 30f },
        { ColliderShape.Sphere, Vector3.One, 2.5f, 0f },
        { ColliderShape.Capsule, Vector3.One, 2.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void Agent_reaches_its_destination_around_an_obstacle_without_entering_it(ColliderShape shape, Vector3 size, float radius, float yaw)
    {
        using var f = new WorldFixture();
        Ground(f);
        var wall = Obstacle(f, shape, Vector3.Zero, size, radius, yaw);
        var agent = Agent(f, new Vector3(0f, 0f, -5f));
        agent.HeadFor(new Vector3(0f, 0f, 5f));
        var inside = ObstacleProbe(wall);
        // Eight seconds at 60 frames a second. The position is tested after each frame because a
        // cut corner would not show in the end position.
        for (var i = 0; i < 8 * 60; i++)
        {
            f.Frames(1);
            Assert.False(inside(agent.Transform.Position), $"inside the obstacle at {agent.Transform.Position}");
        }

        Assert.True(Flat(agent.Transform.Position, new Vector3(0f, 0f, 5f)) < 0.01f, $"ended at {agent.Transform.Position}");
        Assert.True(agent.Path.Count >= 3, "the path turns round the obstacle");
        Assert.True(agent.PathReachesDestination);
        Assert.Equal(0f, agent.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Agent_with_a_body_moves_it_each_physics_step()
    {
        using var f = new WorldFixture();
        Ground(f);
        Obstacle(f, ColliderShape.Box, Vector3.Zero, new Vector3(8f, 2f, 1f));
        var obj = f.World.CreateObject("Agent", active: false);
        obj.Transform.Position = new Vector3(0f, 1f, -5f);
        // Body, collider and agent are all in place before activation, so the agent finds the body
        // when it starts. Start and destination share the height 1, which the walk has to keep.
        obj.Add<RigidBody>().IsKinematic = true;
        obj.Add<Collider>();
        var agent = obj.Add<NavigationAgent>();
        obj.Activate();
        agent.HeadFor(new Vector3(0f, 1f, 5f));
        f.Seconds(1f);
        // Taken after one second of the eight, to tell steady walking from a jump to the end.
        var moved = Flat(obj.Transform.Position, new Vector3(0f, 1f, -5f));
        f.Seconds(7f);

        Assert.True(moved > 2f, $"moved {moved} in the first second");
        Assert.True(Flat(obj.Transform.Position, new Vector3(0f, 1f, 5f)) < 0.01f, $"ended at {obj.Transform.Position}");
        Assert.Equal(1f, obj.Transform.Position.Y, 3);
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void Agent_follows_a_moving_destination_then_keeps_walking_to_the_last_one_set()
    {
        using var f = new WorldFixture();
        Ground(f);
        Obstacle(f, ColliderShape.Box, new Vector3(0f, 0f, 0f), new Vector3(1f, 2f, 6f));
        var agent = Agent(f, new Vector3(-6f, 0f, 0f));
        var target = new Vector3(4f, 0f, -6f);
        for (var i = 0; i < 5 * 60; i++)
        {
            // In 5 seconds at 2 units a second the target goes from z = -6 to z = 4, past the
            // whole length of the wall between it and the agent. A new destination in each frame
            // must not stop the agent or start its walk afresh.
            target += new Vector3(0f, 0f, 2f) * f.FrameSeconds;
            agent.HeadFor(target);
            f.Frames(1);
        }
        // Braking toward a moving end keeps it a little behind: at 2 units a second, 2² / (2 × 8) = 0.25.
        Assert.True(Flat(agent.Transform.Position, target) < 0.35f, $"{Flat(agent.Transform.Position, target)} behind");

        // The destination stops following: the agent walks on to it and stays.
        var last = target;
        f.Seconds(2f);
        Assert.True(Flat(agent.Transform.Position, last) < 0.01f);
    }

    [Fact]
    public void Agent_slows_to_rest_short_of_the_end_by_its_stopping_distance_facing_its_way()
    {
        using var f = new WorldFixture();
        Ground(f);
        var agent = Agent(f, new Vector3(-6f, 0f, 0f));
        agent.ArrivalRadius = 2f;
        agent.HeadFor(new Vector3(6f, 0f, 0f));
        var fastest = 0f;
        for (var i = 0; i < 6 * 60; i++)
        {
            f.Frames(1);
            fastest = MathF.Max(fastest, agent.Velocity.Length());
        }

        // The destination is at x = 6 and the arrival radius is 2, so the agent rests at 6 - 2 =
        // 4.
        Assert.Equal(4f, agent.Transform.Position.X, 1);
        // The highest speed seen equals Speed: the agent gets up to it and does not overshoot it.
        Assert.Equal(agent.Speed, fastest, 2);
        Assert.True(Maths.AngleBetween(agent.Transform.Forward, Vector3.UnitX) < 1f);
    }

    [Fact]
    public void An_unreachable_destination_takes_the_agent_as_near_as_it_can_get()
    {
        using var f = new WorldFixture();
        Ground(f);
        // A closed pen round (5, 0, 0).
        Obstacle(f, ColliderShape.Box, new Vector3(5f, 0f, 2f), new Vector3(5f, 2f, 0.5f));
        Obstacle(f, ColliderShape.Box, new Vector3(5f, 0f, -2f), new Vector3(5f, 2f, 0.5f));
        // The short walls are 4.5 long and reach z = -2.25 and 2.25, the outer faces of the long
        // ones, so the corners leave no gap.
        Obstacle(f, ColliderShape.Box, new Vector3(2.5f, 0f, 0f), new Vector3(0.5f, 2f, 4.5f));
        Obstacle(f, ColliderShape.Box, new Vector3(7.5f, 0f, 0f), new Vector3(0.5f, 2f, 4.5f));
        var agent = Agent(f, new Vector3(-5f, 0f, 0f));
        agent.HeadFor(new Vector3(5f, 0f, 0f));
        f.Seconds(6f);

        // The nearest reachable cells lie just outside the long walls, kept clear of them by the agent radius.
        Assert.False(agent.PathReachesDestination);
        // The long walls' outer faces are 2 + 0.25 = 2.25 from the centre, so the agent stops 0.45
        // to 1.05 beyond one of them. An x near 5 shows that it walked round to a long wall and
        // did not stop at the short wall it met first.
        Assert.InRange(Flat(agent.Transform.Position, new Vector3(5f, 0f, 0f)), 2.7f, 3.3f);
        Assert.Equal(5f, agent.Transform.Position.X, 0);
        Assert.Equal(0f, agent.Velocity.Length());
    }

    [Fact]
    public void Agent_without_a_grid_reports_it_once_and_stays()
    {
        using var f = new WorldFixture();
        var agent = Agent(f, Vector3.Zero);
        agent.HeadFor(new Vector3(3f, 0f, 0f));
        f.Frames(10);

        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        // Ten frames pass with a destination set, yet the message may come only once.
        Assert.Single(f.Console.Errors, e => e.Contains("no navigation grid"));
    }

    /// <summary>
    /// The first case asks for 20 / 0.0001 = 200,000 cells a side, 4e10 in all. The second asks for
    /// 2e30 / 0.5 = 4e30 a side, far beyond an int, so the limit has to be tested before the count
    /// is made an integer.
    /// </summary>
    [Theory]
    [InlineData(1e-4f, 10f)]
    [InlineData(0.5f, 1e30f)]
    public void A_grid_of_more_cells_than_a_grid_may_have_reports_it_and_has_none(float cell, float half)
    {
        using var f = new WorldFixture();
        var grid = Ground(f, half);
        grid.CellSize = cell;

        // The cell size was changed after the ground was activated, so the grid is baked again by
        // hand.
        grid.Bake();

        Assert.Equal((0, 0), (grid.Width, grid.Depth));
        Assert.Contains(f.Console.Errors, e => e.Contains("more than 4194304"));
    }

    /// <summary>
    /// Builds a test for whether a point lies within the collider as seen from above. The point is
    /// put at the collider's own height and turned into its local space, which undoes the yaw. The
    /// comparisons are strict, so touching the edge counts as outside: for a box 1 deep, z = 0.4 is
    /// inside and z = 0.5 is not.
    /// </summary>
    private static Func<Vector3, bool> ObstacleProbe(Collider c)
    {
        var t = c.Transform;
        return p =>
        {
            var local = t.ToLocalPoint(new Vector3(p.X, t.Position.Y, p.Z));
            return c.Shape switch
            {
                ColliderShape.Box => MathF.Abs(local.X) < c.Size.X / 2f && MathF.Abs(local.Z) < c.Size.Z / 2f,
                _ => new Vector2(local.X, local.Z).Length() < c.Radius,
            };
        };
    }
}
