/*
 * Checks how a FlockManager leads: it crosses an area from side to side, picking a new destination
 * on arrival, and turns its direct children to suit the direction of travel. One test lets
 * StartMoving and the frames run the whole loop; the other sets the fields by hand and calls
 * SetNextDir once, to examine a single leg.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockManagerTests
{
    private static FlockManager Leader(WorldFixture f, Vector3 position)
    {
        var obj = f.World.CreateObject("Leader");
        obj.Transform.Position = position;
        obj.Add<RigidBody>().IsKinematic = true;
        return obj.Add<FlockManager>();
    }

    [Fact]
    public void A_started_leader_logs_its_area_and_alternates_sides_on_every_arrival()
    {
        using var f = new WorldFixture(frameSeconds: 0.02f);
        var area = Area(f);
        var leader = Leader(f, new Vector3(50f, 0f, 50f));
        leader.velocity = 20f;
        f.Frames(1);

        leader.StartMoving(area);
        var sides = new List<float> { leader.destination.X };
        // Ends after 2000 frames, 40 seconds of world time, so a leader that never arrives fails
        // the comparison of sides below instead of hanging the run.
        for (var i = 0; i < 2000 && sides.Count < 4; i++)
        {
            var before = leader.Transform.Position;
            f.Frames(1);
            // At 20 units a second a 0.02 second frame covers at most 0.4 units, so arriving must
            // not make the leader jump to its target.
            Assert.True(Vector3.Distance(before, leader.Transform.Position) < 20f * 0.02f + 1e-3f);
            if (leader.destination.X != sides[^1]) sides.Add(leader.destination.X);
        }

        // The triples are half size, lowest corner and highest corner. The first cannot be the
        // centre, whose height would be 0 between -5 and 5.
        Assert.Equal("(50, 5, 50)||(0, -5, 0)||(100, 5, 100)", f.Console.Lines.Single());
        // The sides lie 10 units inside the area's faces at 0 and 100. Either may come first, and
        // 100 minus one gives the other.
        Assert.Contains(sides[0], new[] { 10f, 90f });
        Assert.Equal(new[] { sides[0], 100f - sides[0], sides[0], 100f - sides[0] }, sides);
    }

    [Fact]
    public void Children_of_a_leader_travelling_along_z_face_minus_x()
    {
        using var f = new WorldFixture();
        var area = Area(f);
        var leader = Leader(f, new Vector3(90f, 0f, 10f));
        var child = f.World.CreateObject("Bug", leader.Transform);
        var grandchild = f.World.CreateObject("Wing", child.Transform);
        grandchild.Transform.LocalAngles = new Vector3(0f, 45f, 0f);
        f.Frames(1);
        leader.colliderB = area;
        leader.minMaxX = true;
        leader.minMaxZ = true;

        leader.SetNextDir(false);

        // The destination keeps the leader's own x of 90, so the leg runs straight along z and the
        // direction below is exact.
        Assert.Equal(90f, leader.destination.X);
        AssertNear(Vector3.UnitZ, leader.dir, 1e-5f);
        AssertNear(-Vector3.UnitX, child.Transform.Forward, 1e-5f);
        AssertNear(Vector3.UnitZ, child.Transform.Right, 1e-5f);
        // Only direct children are turned; theirs keep their local turn.
        Assert.Equal(45f, grandchild.Transform.LocalAngles.Y, 3);
        // Choosing a direction does not set the leader moving; that is left to StartMoving.
        Assert.True(leader.isStopped);
    }
}
