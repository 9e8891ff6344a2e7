/*
 * Checks how a flock gets its members in its first frame, either by spawning copies of a prefab or
 * by adopting the agents already below it. The flock must be fully set up before that frame runs,
 * so each test sets its fields first, calls Frames(1) once, and then reads the agents list, the
 * names and the placement. The flocks have startActive off, which leaves them without a planned
 * leg.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockMembersTests
{
    [Fact]
    public void A_spawning_flock_names_its_copies_in_order_and_lays_them_in_a_disk_as_wide_as_their_count()
    {
        using var f = new WorldFixture();
        // Away from the origin, so that copies laid around the world's centre instead of the flock
        // would fail the distance checks.
        var flock = Flock(f, position: new Vector3(5f, 3f, -7f));
        flock.spawn = true;
        flock.startActive = false;
        flock.startingCount = 40;
        flock.agentPrefab = new CodeTemplate("Bug", FillAgent);

        f.Frames(1);

        Assert.Equal(Enumerable.Range(0, 40).Select(i => "Agent " + i), flock.agents.Select(a => a.Name));
        Assert.Equal(flock.agents.Select(a => a.Transform), flock.Transform.Children);
        foreach (var agent in flock.agents)
        {
            var offset = agent.Transform.Position - flock.Transform.Position;
            // The disk is level: copies differ from the flock in x and z and share its height.
            Assert.Equal(0f, offset.Y, 4);
            // Without a spawn radius the count itself is the radius, so 40 copies may lie up to 40
            // units out. The small allowance is for float rounding.
            Assert.True(new Vector2(offset.X, offset.Z).Length() <= 40f + 1e-3f, $"{agent.Name} at {offset}");
            Assert.Same(flock, agent.AgentFlock);
            Assert.True(agent.Moving);
            Assert.Equal(Quaternion.Identity, agent.Transform.Rotation);
        }
        // Spread over the disk, not heaped at its centre.
        Assert.Contains(flock.agents, a => Vector3.Distance(a.Transform.Position, flock.Transform.Position) > 20f);
    }

    [Fact]
    public void A_spawn_radius_lays_the_copies_in_a_disk_of_that_radius_whatever_their_count()
    {
        using var f = new WorldFixture();
        var flock = Flock(f, position: new Vector3(5f, 3f, -7f));
        flock.spawn = true;
        flock.startActive = false;
        flock.startingCount = 400;
        // Far smaller than the count of 400, so a disk still sized by the count would break the
        // limit of 6.
        flock.spawnRadius = 6f;
        flock.agentPrefab = new CodeTemplate("Bug", FillAgent);

        f.Frames(1);

        Assert.Equal(400, flock.agents.Count);
        var distances = flock.agents.Select(a => Vector3.Distance(a.Transform.Position, flock.Transform.Position)).ToList();
        Assert.All(distances, d => Assert.True(d <= 6f + 1e-3f, $"{d}"));
        // The upper limit alone would also pass if the copies were heaped at the centre; this one
        // asks for some near the rim.
        Assert.Contains(distances, d => d > 5f);
    }

    [Fact]
    public void An_adopting_flock_takes_every_agent_below_it_in_hierarchy_order_and_wakes_the_inactive_ones()
    {
        using var f = new WorldFixture();
        var flock = Flock(f);
        flock.startActive = false;
        var first = Agent(f, flock, new Vector3(1f, 0f, 0f));
        // An inactive agent below an inactive group is the hard case: the search has to go through
        // inactive objects and below the direct children.
        var group = f.World.CreateObject("Group", flock.Transform, active: false);
        var nested = f.World.CreateObject("Nested", group.Transform, active: false);
        FillAgent(nested);
        var last = Agent(f, flock, new Vector3(2f, 0f, 0f), active: false);

        f.Frames(1);

        // Depth first: the nested agent comes before the last one because its group was added to
        // the flock earlier.
        Assert.Equal(new[] { first, nested.Get<FlockAgent>()!, last }, flock.agents);
        Assert.Equal(new[] { "Agent 0", "Agent 1", "Agent 2" }, flock.agents.Select(a => a.Name));
        // Reads the agents' own flags. The nested one is switched on, yet stays out of the scene
        // while its group is off.
        Assert.True(first.Object.IsActive && nested.IsActive && last.Object.IsActive);
        // Its parent stays as the scene left it.
        Assert.False(nested.ActiveInScene);
    }

    [Fact]
    public void A_flock_that_does_not_start_active_keeps_its_leg_at_the_origin()
    {
        using var f = new WorldFixture();
        // Off the origin, so the zeros expected below can only be untouched points, not ones
        // worked out from the flock's position.
        var flock = Flock(f, position: new Vector3(20f, 0f, 20f));
        flock.startActive = false;

        f.Frames(1);

        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero, Vector3.Zero },
            new[] { flock.A, flock.B, flock.C, flock.D, flock.nextPos, flock.destination });
        Assert.Empty(f.Console.Lines);
    }
}
