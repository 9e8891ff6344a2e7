/*
 * Checks how a flock picks its next leg: SetNextDir chooses an x side and a z target inside the
 * area, stores start and end in A and B, and logs the call and the new path point. Some tests call
 * it directly on a planner transform; others let it run from a flock that starts active or from an
 * agent that comes within reach of the destination. Where the choice is random, the checks accept
 * either side and a range of z.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockLegPlanningTests
{
    /// <summary>
    /// startActive is switched off before the frame, so the flock plans no leg before the test
    /// calls SetNextDir.
    /// </summary>
    private static (Flock Flock, Transform Planner) Rig(WorldFixture f, float z0, bool minMaxZ)
    {
        var flock = Flock(f);
        flock.startActive = false;
        flock.colliderB = Area(f);
        flock.minMaxZ = minMaxZ;
        var planner = f.World.CreateObject("Planner").Transform;
        planner.Position = new Vector3(50f, 3f, z0);
        f.Frames(1);
        return (flock, planner);
    }

    [Theory]
    [InlineData(50f, false, 0f, 50f, false)]
    [InlineData(20f, false, 0f, 20f, true)]
    [InlineData(25f, false, 0f, 25f, false)] // exactly 15 from the line 10 inside the end: no turn
    [InlineData(24.9f, false, 0f, 24.9f, true)]
    [InlineData(50f, true, 50f, 100f, true)]
    [InlineData(80f, true, 80f, 100f, false)]
    public void A_leg_ends_ten_inside_an_x_side_and_drifts_toward_the_current_z_end(
        float z0, bool minMaxZ, float zLow, float zHigh, bool minMaxZAfter)
    {
        using var f = new WorldFixture();
        var (flock, planner) = Rig(f, z0, minMaxZ);

        flock.SetNextDir(planner, randomize: true);

        var d = flock.destination;
        Assert.Contains(d.X, new[] { 10f, 90f });
        Assert.Equal(d.X == 10f, flock.minMaxX);
        Assert.InRange(d.Z, zLow, zHigh);
        Assert.Equal(3f, d.Y);
        Assert.Equal(minMaxZAfter, flock.minMaxZ);
        Assert.Equal(planner.Position, flock.A);
        Assert.Equal(d, flock.B);
        Assert.Equal(new[] { "Next called", TextFormat.Format("{0}", flock.nextPos) }, f.Console.Lines);
    }

    [Fact]
    public void Randomized_legs_toss_for_the_side_and_the_others_alternate()
    {
        using var f = new WorldFixture();
        var (flock, planner) = Rig(f, 50f, false);
        var tossed = new HashSet<float>();
        // With a fair toss, 24 equal results would come up about once in 8 million runs.
        for (var i = 0; i < 24; i++)
        {
            flock.SetNextDir(planner, randomize: true);
            tossed.Add(flock.destination.X);
        }

        var alternating = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            flock.SetNextDir(planner, randomize: false);
            alternating.Add(flock.destination.X);
        }

        Assert.Equal(new[] { 10f, 90f }, tossed.Order());
        Assert.Equal(alternating[0], alternating[2]);
        // 10 + 90 = 100 in either order, so the side left by the last toss does not matter.
        Assert.Equal(100f, alternating[0] + alternating[1]);
    }

    [Fact]
    public void A_flock_that_starts_active_plans_its_first_leg_from_its_own_position_but_stays_dormant()
    {
        using var f = new WorldFixture(frameSeconds: 0.02f);
        var flock = Flock(f, position: new Vector3(40f, 1f, 60f));
        flock.colliderB = Area(f);
        var agent = Agent(f, flock, new Vector3(45f, 1f, 60f));

        // 30 frames of 0.02 s leave time to move, so an unchanged agent position means the flock
        // really is dormant.
        f.Frames(30);

        Assert.Equal(new Vector3(40f, 1f, 60f), flock.A);
        Assert.Contains(flock.destination.X, new[] { 10f, 90f });
        Assert.False(flock.startFlocking);
        Assert.Equal(new Vector3(45f, 1f, 60f), agent.Transform.Position);
        Assert.Equal("Next called", f.Console.Lines.First());
    }

    /// <summary>
    /// Arrival needs a squared distance strictly below 20: 16 + 1.9 * 1.9 = 19.61 arrives, 16 + 4 =
    /// 20 does not.
    /// </summary>
    [Theory]
    [InlineData(4f, 0f, 1.9f, true)]
    [InlineData(4f, 0f, 2f, false)] // squared distance exactly 20
    [InlineData(4f, 1.9f, 0f, true)]
    [InlineData(4f, 2f, 0f, false)] // the height counts
    public void An_agent_within_reach_of_the_destination_plans_the_next_leg_from_where_it_is(float dx, float dy, float dz, bool arrives)
    {
        using var f = new WorldFixture(frameSeconds: 0.02f);
        var flock = Flock(f);
        flock.startActive = false;
        flock.colliderB = Area(f);
        var agent = Agent(f, flock, new Vector3(30f, 0f, 50f));
        f.Frames(1);
        flock.destination = new Vector3(30f + dx, dy, 50f + dz);
        // The path point is put 20 away from the agent, so being near it cannot be what triggers
        // the planning.
        flock.nextPos = new Vector3(30f, 0f, 70f);
        flock.Freeze(false);
        f.Console.Clear();

        f.Frames(1);

        if (arrives)
        {
            Assert.Equal(new[] { "direction SET", "Next called" }, f.Console.Lines.Take(2));
            Assert.Equal(new Vector3(30f, 0f, 50f), flock.A);
            Assert.Contains(flock.destination.X, new[] { 10f, 90f });
        }
        else
        {
            Assert.Empty(f.Console.Lines);
        }
    }
}
