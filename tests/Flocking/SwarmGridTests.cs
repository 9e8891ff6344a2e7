using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

/// <summary>The flocks' grid gives every agent the neighbours the physics sphere query gives, in its order, or declines.</summary>
public sealed class SwarmGridTests
{
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    /// <summary>Two flocks of shipped bugs on one layer, their agents made in turn so that their serials interleave, chasing a player.</summary>
    private static (Flock A, Flock B, SceneObject Player) TwoSwarms(WorldFixture f)
    {
        var bug = Library.Template("Level/Gnat");
        var a = Flock(f, (FlockBehaviour)Library.Asset("behaviours/level/Swarm"), new Vector3(0f, 2f, 0f));
        var b = Flock(f, (FlockBehaviour)Library.Asset("behaviours/level/Swarm"), new Vector3(6f, 2f, 0f));
        foreach (var flock in new[] { a, b })
        {
            flock.neighbourRadius = 2.5f;
            flock.colliderB = Area(f, -50f, 50f);
        }
        var random = new Random(3);
        for (var i = 0; i < 120; i++)
        {
            var flock = i % 2 == 0 ? a : b;
            var p = flock.Transform.Position + new Vector3(random.NextSingle() * 8f - 4f, random.NextSingle() * 2f, random.NextSingle() * 8f - 4f);
            f.World.Copy(bug, p, Quaternion.Identity, flock.Transform);
        }
        var player = Player(f, new Vector3(3f, 1f, -30f));
        f.Frames(1);
        foreach (var flock in new[] { a, b })
        {
            flock.Freeze(false);
            flock.playerT = player.Transform;
            flock.playerFound = true;
            flock.speed = flock.maxSpeed;
        }
        return (a, b, player);
    }

    private static void SameAsTheQuery(WorldFixture f, SwarmGrid grid, Flock flock, bool answers)
    {
        var (gridHits, gridSerials, hits, serials) = (new List<Collider>(), new List<int>(), new List<Collider>(), new List<int>());
        foreach (var agent in flock.agents)
        {
            var p = agent.Transform.Position;
            Assert.Equal(answers, grid.CollidersInSphere(p, flock.neighbourRadius, gridHits, gridSerials));
            if (!answers) continue;
            f.World.Physics.CollidersInSphere(p, flock.neighbourRadius, flock.layerMask, hits, serials);
            Assert.Equal(hits, gridHits);
            Assert.Equal(serials, gridSerials);
        }
    }

    [Fact]
    public void Flocks_sharing_a_layer_find_what_the_query_finds_as_they_fly_fight_and_lose_bugs()
    {
        using var f = new WorldFixture();
        var (a, b, _) = TwoSwarms(f);
        var grid = a.Grid!;
        Assert.Same(grid, b.Grid);
        long neighbours = 0;
        for (var frame = 0; frame < 240; frame++)
        {
            f.Frames(1);
            // Kill a few as the swarms close in, so the query's set changes between steps.
            if (frame % 40 == 20) a.agents[frame / 40].Object.Deactivate();
            SameAsTheQuery(f, grid, a, answers: true);
            SameAsTheQuery(f, grid, b, answers: true);
            neighbours += a.GetNearbyObjects(a.agents[^1]).Count;
        }
        Assert.True(neighbours > 240, $"{neighbours} neighbours over the run: the swarms never met");
        Assert.Equal(0, f.Console.ErrorCount);
    }

    [Fact]
    public void Anything_else_on_the_layer_or_a_bug_that_is_not_a_sphere_sends_the_flocks_to_the_query()
    {
        using var f = new WorldFixture();
        var (a, _, _) = TwoSwarms(f);
        var grid = a.Grid!;
        f.Frames(1);
        SameAsTheQuery(f, grid, a, answers: true);

        var post = f.World.CreateObject("Post");
        post.Layer = AgentLayer;
        post.Add<Collider>().Radius = 0.3f;
        f.Frames(1);
        SameAsTheQuery(f, grid, a, answers: false);

        f.World.DestroyNow(post);
        a.agents[0].AgentCollider!.Shape = ColliderShape.Box;
        f.Frames(1);
        SameAsTheQuery(f, grid, a, answers: false);
    }

    [Fact]
    public void A_swarm_flies_the_same_with_the_grid_as_with_the_query_alone()
    {
        static List<List<Vector3>> Fly(bool withAPost)
        {
            using var f = new WorldFixture();
            var (a, b, _) = TwoSwarms(f);
            // A trigger on another layer changes nothing the flocks see; one on the bugs' layer, far away, turns the grid off.
            var post = f.World.CreateObject("Post");
            post.Layer = withAPost ? AgentLayer : AreaLayer;
            post.Transform.Position = new Vector3(500f, 0f, 500f);
            var c = post.Add<Collider>();
            c.Radius = 0.3f;
            c.IsTrigger = true;
            var frames = new List<List<Vector3>>();
            for (var i = 0; i < 180; i++)
            {
                f.Frames(1);
                frames.Add(a.agents.Concat(b.agents).Select(x => x.Transform.Position).ToList());
            }
            return frames;
        }

        var query = Fly(withAPost: true);
        var grid = Fly(withAPost: false);

        // Sums in another order round differently; for a second every bug flies within rounding of the query's, after that the
        // crowd's contacts part single bugs' ways, and the swarms stay together.
        for (var frame = 0; frame < 60; frame++)
            Assert.All(query[frame].Zip(grid[frame]), p => AssertNear(p.First, p.Second, 1e-3f));
        for (var frame = 60; frame < 180; frame++)
            AssertNear(Centre(query[frame]), Centre(grid[frame]), 0.02f);
    }

    private static Vector3 Centre(List<Vector3> positions) => positions.Aggregate(Vector3.Add) / positions.Count;
}
