/*
 * Checks where a SwarmSpawner lays its bugs, as a wedge of rows or on a mesh's vertices, and that
 * it can remove them. The spawner lays its wedge in the first frame, so each test sets the fields
 * and the random seed before running it. DeleteSwarm and SpawnUsingMesh are called directly and
 * need no frame. Bugs are read back as the children of swarmParent, in the order laid.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Flocking;

public sealed class SwarmSpawnerTests
{
    private static SwarmSpawner Spawner(WorldFixture f, float rows, float yaw = 0f)
    {
        var parent = f.World.CreateObject("Swarm");
        parent.Transform.WorldAngles = new Vector3(0f, yaw, 0f);
        var spawner = f.World.CreateObject("Spawner").Add<SwarmSpawner>();
        // The template adds nothing, so a bug is a bare object with a transform, which is all that
        // the layout checks need.
        spawner.bugPrefab = new CodeTemplate("Bug", _ => { });
        spawner.swarmParent = parent.Transform;
        spawner.bugRowCount = rows;
        return spawner;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void A_row_count_of_one_or_less_lays_only_the_tip(float rows)
    {
        using var f = new WorldFixture();
        var spawner = Spawner(f, rows);

        f.Frames(1);

        // The tip does not depend on the row count: 1, 0 and -3 all give one child.
        var tip = Assert.Single(spawner.swarmParent.Children);
        Assert.Equal(Vector3.Zero, tip.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_wedge_widens_along_world_z_and_every_bug_faces_the_parents_right(int seed)
    {
        using var f = new WorldFixture();
        f.World.Random.Reseed(seed);
        // A turned parent: the rows still follow the world axes.
        var spawner = Spawner(f, rows: 4f, yaw: 30f);

        f.Frames(1);

        var bugs = spawner.swarmParent.Children;
        var laid = bugs.Select(b => (MathF.Round(b.Position.X, 3), MathF.Round(b.Position.Z, 3))).ToArray();
        // Rows lie 5 apart along z, and each is filled in pairs from the middle outwards, negative
        // x first.
        var fixedPart = new[] { (0f, 0f), (-1f, 5f), (1f, 5f), (-1f, 10f), (1f, 10f), (-3f, 10f), (3f, 10f) };
        // The first three rows hold 1 + 2 + 4 = 7 bugs, and the random fourth adds 4 or 6, for 11
        // or 13. Any other total is compared with the longer list and fails.
        var lastRow = laid.Length == 11
            ? new[] { (-1f, 15f), (1f, 15f), (-3f, 15f), (3f, 15f) }
            : new[] { (-1f, 15f), (1f, 15f), (-3f, 15f), (3f, 15f), (-5f, 15f), (5f, 15f) };
        Assert.Equal(fixedPart.Concat(lastRow), laid);
        foreach (var bug in bugs)
        {
            Assert.Equal(0f, bug.Position.Y, 5);
            Assert.True(bug.Object.ActiveInScene);
            // The parent's 30 degree turn shows in the way the bugs face, though not in their
            // positions.
            Assert.True(Vector3.Distance(spawner.swarmParent.Right, bug.Forward) < 1e-5f, $"{bug.Forward}");
        }
    }

    [Fact]
    public void Both_widths_of_the_random_row_occur()
    {
        var counts = new HashSet<int>();
        // Fixed seeds make the outcome repeatable; a change in how the random numbers are drawn
        // may call for other seeds.
        for (var seed = 1; seed <= 12; seed++)
        {
            using var f = new WorldFixture();
            f.World.Random.Reseed(seed);
            var spawner = Spawner(f, rows: 4f);
            f.Frames(1);
            counts.Add(spawner.swarmParent.Children.Count);
        }
        Assert.Equal(new[] { 11, 13 }, counts.Order());
    }

    [Fact]
    public void The_mesh_layout_puts_a_bug_on_every_vertex_in_order_as_scaled_world_offsets()
    {
        using var f = new WorldFixture();
        var spawner = Spawner(f, rows: 1f, yaw: 90f);
        spawner.swarmParent.Position = new Vector3(10f, 2f, 0f);
        // If this scale counted, a vertex at x 0.5 would land at 10 + 0.5 * 2 * 3 = 13 instead of
        // 11.
        spawner.swarmParent.LocalScale = new Vector3(3f, 3f, 3f);
        spawner.spawnMesh = PrimitiveShape.Cube;
        spawner.meshScale = 2f;
        f.Frames(1);
        // The first frame has laid the wedge's tip, which would otherwise stand before the mesh's
        // bugs and shift every index.
        spawner.DeleteSwarm();

        spawner.SpawnUsingMesh();

        // Neither the parent's turn nor its scale applies to the vertices.
        var expected = PrimitiveMeshes.Get(PrimitiveShape.Cube).Vertices.Select(v => new Vector3(10f, 2f, 0f) + v * 2f).ToArray();
        var laid = spawner.swarmParent.Children.Select(c => c.Position).ToArray();
        Assert.Equal(expected.Length, laid.Length);
        for (var i = 0; i < laid.Length; i++) Assert.True(Vector3.Distance(expected[i], laid[i]) < 1e-4f, $"bug {i}: {laid[i]}");
    }

    [Fact]
    public void Deleting_the_swarm_destroys_every_child_at_once()
    {
        using var f = new WorldFixture();
        var spawner = Spawner(f, rows: 3f);
        f.Frames(1);
        // Copied first, because the parent's list of children is empty after the deletion.
        var bugs = spawner.swarmParent.Children.ToArray();

        spawner.DeleteSwarm();

        Assert.Empty(spawner.swarmParent.Children);
        Assert.All(bugs, b => Assert.True(b.Object.IsDestroyed));
    }
}
