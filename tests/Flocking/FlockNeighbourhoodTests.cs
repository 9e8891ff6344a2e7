using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockNeighbourhoodTests
{
    /// <summary>Hands every call to the inner behaviour's list form, so a flock using it reads its neighbours' transforms.</summary>
    private sealed class FromTransforms : FlockBehaviour
    {
        public required FlockBehaviour Inner;
        public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock) => Inner.CalculateMove(agent, context, flock);
    }

    private static CompositeBehaviour Swarm() => new()
    {
        behaviours = [new Allignment(), new Avoidance(), new Cohesion(), new SteeredCohesion(), new StayInRadius { center = new(2f, 0f, 2f), radius = 3f }],
        weights = [0.4f, 1f, 0.3f, 0.2f, 0.1f],
    };

    /// <summary>Where every agent of a packed swarm is and how it is turned after some frames, steering first by the path and then at a player.</summary>
    private static List<(Vector3, Quaternion)> Fly(bool fromTransforms, bool reordered, bool post)
    {
        using var f = new WorldFixture(0.02f);
        var flock = Flock(f, fromTransforms ? new FromTransforms { Inner = Swarm() } : Swarm());
        flock.startActive = true;
        flock.colliderB = Area(f, -20f, 20f);
        var random = new Random(3);
        var agents = new List<FlockAgent>();
        for (var i = 0; i < 40; i++)
            agents.Add(Agent(f, flock, new Vector3(random.NextSingle() * 4f, random.NextSingle() * 0.5f, random.NextSingle() * 4f)));
        // Something on the agents' layer that is not one of them (the flocks' grid then leaves the search to the physics), and an agent of another flock among them.
        if (post) Post(f, new Vector3(2f, 0f, 2f));
        var other = Flock(f);
        other.startActive = false;
        var stranger = Agent(f, other, new Vector3(1f, 0f, 3f));
        stranger.Transform.Forward = Vector3.UnitX;
        f.Frames(1);
        var starts = agents.Select(a => a.Transform.Position).ToList();
        // Members out of their colliders' creation order.
        if (reordered) flock.agents.Reverse();
        flock.Freeze(false);
        f.Frames(20);
        flock.playerFound = true;
        flock.playerT = Player(f, new Vector3(30f, 0f, 0f)).Transform;
        f.Frames(20);
        Assert.Empty(f.Console.Errors);
        Assert.All(agents, (a, i) => Assert.NotEqual(starts[i], a.Transform.Position));
        return agents.Select(a => (a.Transform.Position, a.Transform.Rotation)).ToList();
    }

    private static void Post(WorldFixture f, Vector3 position)
    {
        var post = f.World.CreateObject("Post");
        post.Layer = AgentLayer;
        post.Transform.Position = position;
        post.Add<Collider>().Radius = 0.3f;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void A_flock_steers_its_agents_as_the_behaviours_do_from_the_neighbours_transforms_within_rounding(bool reordered, bool post)
    {
        var gathered = Fly(fromTransforms: false, reordered, post);
        var listed = Fly(fromTransforms: true, reordered, post);

        Assert.All(listed.Zip(gathered), pair =>
        {
            var ((p, q), (gp, gq)) = pair;
            AssertNear(p, gp, 1e-4f);
            Assert.True(Maths.AngleBetween(q, gq) < 0.01f, $"turned {Maths.AngleBetween(q, gq)}° apart");
        });
        Assert.NotEqual(listed[0], listed[1]);
    }
}
