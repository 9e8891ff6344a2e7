/*
 * Checks how a running flock moves its agents: the steering wish and the path point are joined
 * into a move, the agent is turned along it, and sensing a player replaces the path with a chase.
 * Most tests keep the flock idle for one start-up frame, then set its path or area and call
 * Freeze(false), so that start-up cannot disturb what they set. Others call FlockAgent.Facing or
 * GetNearbyObjects directly.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockMotionTests
{
    private const float Frame = 0.02f; // one physics step per frame

    /// <summary>
    /// The wish times the drive is added to the 3 units toward the path point. (10, 0, 3) is about
    /// 10.4 long, over the speed of 5, so it is shortened; (0.5, 0, 3) is about 3.04 and passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 10f, true)] // (10, 0, 3): cut to length 5
    [InlineData(0.5f, 1f, false)] // (0.5, 0, 3): kept
    public void The_drive_scaled_wish_plus_the_offset_to_the_path_point_is_cut_to_speed_when_too_long(float steer, float drive, bool cut)
    {
        using var f = new WorldFixture(Frame);
        var flock = Flock(f, new Fixed { Wish = new Vector3(steer, 0f, 0f) });
        flock.startActive = false;
        flock.driveFactor = drive;
        var agent = Agent(f, flock, Vector3.Zero);
        f.Frames(1);
        // A path that stays 3 units ahead along z, wherever t goes.
        flock.A = flock.B = flock.C = flock.D = flock.nextPos = new Vector3(0f, 0f, 3f);
        // About 70 units off, so the agent does not arrive during the test and no new leg replaces
        // the fixed path.
        flock.destination = new Vector3(50f, 0f, 50f);
        flock.Freeze(false);

        f.Frames(1);
        var heading = agent.Transform.Forward;
        f.Frames(1);

        var raw = new Vector3(steer * drive, 0f, 3f);
        var move = cut ? Vector3.Normalize(raw) * 5f : raw;
        AssertNear(Vector3.Normalize(raw), heading, 1e-4f);
        // Two frames have run, but the distance is that of one step: the move chosen in the first
        // frame shows in the position a frame later, while the heading is already set after the
        // first.
        AssertNear(move * Frame, agent.Transform.Position, 1e-4f);
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0f, 0f, -1f)] // straight back: the yaw's half angle taken from the other side
    [InlineData(1e-4f, 0f, -1f)]
    [InlineData(-1e-4f, 0f, -1f)]
    [InlineData(-3f, 0.5f, -4f)]
    [InlineData(2f, -7f, 0.3f)]
    [InlineData(0.01f, 50f, 0f)] // all but vertical
    [InlineData(0f, 5f, 0f)] // vertical: the runtime's own choice of right
    [InlineData(0f, -5f, 0f)]
    [InlineData(1e-6f, 0f, 0f)] // too short to face along
    [InlineData(0f, 0f, 0f)]
    public void An_agent_faces_along_its_move_with_its_right_level_as_the_runtime_turns_a_transform(float x, float y, float z)
    {
        var move = new Vector3(x, y, z);
        // The runtime's own turning is the reference, including for moves that are vertical or too
        // short, where the direction alone does not settle the facing.
        var expected = Maths.Facing(Maths.NormalizeSafe(move), Maths.Up);

        // The caller passes the length of the move along with it, so the two have to agree.
        var facing = FlockAgent.Facing(move, move.Length(), out var heading);

        Assert.Equal(1f, facing.Length(), 5);
        Assert.True(Maths.AngleBetween(expected, facing) < 0.01f, $"{facing} against {expected}");
        // Forward is the z axis, so the heading handed out must be that axis turned by the
        // expected rotation.
        AssertNear(Vector3.Transform(Vector3.UnitZ, expected), heading, 1e-5f);
    }

    [Fact]
    public void Facings_over_every_direction_stay_within_rounding_of_the_runtimes()
    {
        // A fixed seed, so a failure comes back with the same directions on the next run.
        var random = new Random(5);
        var worst = 0f;
        for (var i = 0; i < 20_000; i++)
        {
            // Components lie between -1 and 1 and are scaled by a power of ten from 0.001 to 100,
            // because Next leaves out its upper bound of 3. This tries short and long moves alike.
            var move = new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f) * MathF.Pow(10f, random.Next(-3, 3));
            worst = MathF.Max(worst, Maths.AngleBetween(Maths.Facing(move, Maths.Up), FlockAgent.Facing(move, move.Length(), out _)));
        }
        Assert.True(worst < 0.01f, $"{worst}° at worst");
    }

    [Fact]
    public void A_path_point_that_nobody_reaches_the_end_of_runs_on_along_the_curve_out_of_the_area()
    {
        using var f = new WorldFixture(Frame);
        var flock = Flock(f);
        flock.startActive = false;
        flock.colliderB = Area(f);
        // Ten units above the leg: the arrival test, which counts the height, can never pass.
        var agent = Agent(f, flock, new Vector3(0f, 10f, 0f));
        f.Frames(1);
        flock.destination = new Vector3(60f, 0f, 30f);
        // Must follow the destination, since the curve is laid out toward it.
        flock.SetBezierVariables();
        flock.Freeze(false);

        f.Seconds(40f);

        // The curve's end is at t = 1; past it t is not held back, and the curve's formula carries
        // the point further out.
        Assert.True(flock.t > 1.5f, $"t = {flock.t}");
        // The area ends at x = 100, so the agent has left it, still following the point.
        Assert.True(agent.Transform.Position.X > 100f, $"agent at {agent.Transform.Position}");
        Assert.Equal(10f, agent.Transform.Position.Y, 3);
        Assert.DoesNotContain("direction SET", f.Console.Lines);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(5f, false)] // 25 above the origin is beyond the arrival distance
    public void Woken_without_a_first_leg_agents_head_above_the_origin_and_plan_only_on_reaching_it(float height, bool plans)
    {
        using var f = new WorldFixture(Frame);
        var flock = Flock(f, position: new Vector3(20f, 0f, 20f));
        flock.startActive = false;
        flock.colliderB = Area(f, -50f, 50f);
        var agent = Agent(f, flock, new Vector3(20f, height, 0f));
        f.Frames(1);
        flock.Freeze(false);

        f.Seconds(8f);

        var p = agent.Transform.Position;
        Assert.Equal(height, p.Y, 3);
        if (plans)
        {
            // The speed lines are skipped because they may come before planning; the first other
            // line has to be the plan.
            Assert.Equal("direction SET", f.Console.Lines.First(l => l != "Speed 5"));
            // The leg starts near the origin, where the agent arrived, and not at the flock's own
            // place at (20, 0, 20).
            Assert.True(new Vector2(flock.A.X, flock.A.Z).Length() < 4f, $"leg from {flock.A}");
        }
        else
        {
            Assert.DoesNotContain("Next called", f.Console.Lines);
            // With no arrival there is no new leg, so the agent is still above the origin after 8
            // seconds, less than 2 units off sideways.
            Assert.True(new Vector2(p.X, p.Z).Length() < 2f, $"agent at {p}");
        }
    }

    [Fact]
    public void The_neighbour_list_holds_every_other_collider_on_the_mask_within_the_radius_in_query_order()
    {
        using var f = new WorldFixture(Frame);
        var flock = Flock(f);
        flock.startActive = false;
        var subject = Agent(f, flock, Vector3.Zero);
        var near = Agent(f, flock, new Vector3(1f, 0f, 0f));
        var above = Agent(f, flock, new Vector3(0f, 1.2f, 0f));
        Agent(f, flock, new Vector3(2f, 0f, 0f)); // beyond the radius of 1.5
        var wall = f.World.CreateObject("Wall");
        wall.Layer = 3;
        // Nearer to the subject than either agent found, so its layer alone keeps it out of the
        // list.
        wall.Transform.Position = new Vector3(0.5f, 0f, 0f);
        wall.Add<Collider>();
        f.Frames(1);

        var context = flock.GetNearbyObjects(subject);

        // Repeats the search straight on the physics, to fix the order as well as the members.
        var queried = f.World.Physics.CollidersInSphere(Vector3.Zero, 1.5f, flock.layerMask)
            .Where(c => c != subject.AgentCollider).Select(c => c.Transform).ToList();
        Assert.Equal(queried, context);
        Assert.Equal(new[] { near.Transform, above.Transform }.OrderBy(t => t.Object.Name), context.OrderBy(t => t.Object.Name));
        Assert.False(flock.playerFound);
    }

    /// <summary>
    /// A sensed player multiplies the speed by 1.1: 5 becomes 5.5, and two players in one search
    /// give 5 * 1.1 * 1.1 = 6.05. The reach is 4 * 1.5 = 6 units, so 6.6 is too far.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Player" }, new[] { 5f }, 5.5f)]
    [InlineData(new[] { "Player", "Player" }, new[] { 5f, -5f }, 6.05f)] // once per sensed player
    [InlineData(new[] { "Enemy" }, new[] { 5f }, 5f)]
    [InlineData(new[] { "Player" }, new[] { 6.6f }, 5f)] // beyond four neighbour radii
    public void Sensing_a_player_within_four_neighbour_radii_starts_the_chase_and_raises_the_speed(string[] tags, float[] xs, float speed)
    {
        using var f = new WorldFixture(Frame);
        var flock = Flock(f);
        flock.startActive = false;
        var agent = Agent(f, flock, Vector3.Zero);
        var players = tags.Zip(xs, (tag, x) => Player(f, new Vector3(x, 0f, 0f), tag)).ToArray();
        f.Frames(1);
        flock.speed = 5f;

        flock.GetNearbyObjects(agent);
        // The second search must change nothing: once the chase is on, the speed is not raised
        // again, or one player would give 6.05.
        flock.GetNearbyObjects(agent);

        Assert.Equal(speed, flock.speed, 4);
        var found = speed > 5f;
        Assert.Equal(found, flock.playerFound);
        if (found)
        {
            // With two players sensed, the later one created is the one chased.
            Assert.Same(players[^1].Transform, flock.playerT);
            Assert.Equal(players[^1].Transform.Position, flock.destination);
        }
    }

    [Fact]
    public void A_chasing_swarm_flies_straight_at_the_player_in_three_dimensions()
    {
        using var f = new WorldFixture(Frame);
        var flock = Flock(f);
        flock.startActive = false;
        var agent = Agent(f, flock, Vector3.Zero);
        // About 5.8 units away, just inside the sensing reach of 6, and 3 units up so that the
        // climb can be measured.
        var player = Player(f, new Vector3(5f, 3f, 0f));
        f.Frames(1);
        flock.Freeze(false);

        f.Seconds(0.5f);

        Assert.True(flock.playerFound);
        var p = agent.Transform.Position;
        // Half a second at 5.5 covers up to 2.75 units, about 2.4 along x and 1.4 up on a straight
        // line; the limits leave room for a slower start. Path flight, by contrast, keeps the
        // height.
        Assert.True(p.Y > 0.8f && p.X > 1.4f, $"agent at {p}");
        var toPlayer = Vector3.Normalize(player.Transform.Position - p);
        Assert.True(Vector3.Dot(toPlayer, agent.Transform.Forward) > 0.95f, $"facing {agent.Transform.Forward}");
    }
}
