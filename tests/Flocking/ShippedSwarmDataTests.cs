using Velmora.Tests.Runtime;

namespace Velmora.Tests.Flocking;

public sealed class ShippedSwarmDataTests
{
    private static SceneLibrary Library() => new(Velmora.Desktop.GameData.FindAssets()!, Velmora.Desktop.GameData.Types());

    [Fact]
    public void The_cohesive_swarm_weighs_alignment_avoidance_cohesion_and_radius_keeping()
    {
        var swarm = Assert.IsType<CompositeBehaviour>(Library().Asset("behaviours/swarm/CohesiveSwarm"));

        Assert.Equal(new[] { typeof(Allignment), typeof(Avoidance), typeof(Cohesion), typeof(StayInRadius) }, swarm.behaviours.Select(b => b.GetType()));
        Assert.Equal(swarm.behaviours.Length, swarm.weights.Length);
        Assert.All(swarm.behaviours.OfType<FilteredFlockBehaviour>(), b => Assert.Null(b.filter));
    }

    [Fact]
    public void The_filtered_swarm_lines_up_and_gathers_with_bugs_only_through_one_shared_filter()
    {
        var library = Library();
        var swarm = Assert.IsType<CompositeBehaviour>(library.Asset("behaviours/swarm/FilteredSwarm"));
        var bugsOnly = Assert.IsType<PhysicsLayerFilter>(library.Asset("behaviours/swarm/BugsOnly"));

        Assert.Equal(swarm.behaviours.Length, swarm.weights.Length);
        var filters = swarm.behaviours.OfType<FilteredFlockBehaviour>().ToDictionary(b => b.GetType(), b => b.filter);
        Assert.Same(bugsOnly, filters[typeof(Allignment)]);
        Assert.Same(bugsOnly, filters[typeof(SteeredCohesion)]);
        Assert.Null(filters[typeof(Avoidance)]);
        Assert.Equal(LayerMask.Of(8), bugsOnly.mask);
        // One file, one instance: both composites avoid through the same asset.
        var cohesive = (CompositeBehaviour)library.Asset("behaviours/swarm/CohesiveSwarm");
        Assert.Same(cohesive.behaviours.OfType<Avoidance>().Single(), swarm.behaviours.OfType<Avoidance>().Single());
    }

    [Theory]
    [InlineData("FlockBug", true)]
    [InlineData("WedgeBug", false)]
    public void The_bug_templates_are_small_spheres_on_the_bug_layer(string name, bool steeredByAFlock)
    {
        using var f = new WorldFixture();
        var bug = f.World.Copy(Library().Template(name), Vector3.Zero, Quaternion.Identity);

        Assert.Equal(8, bug.Layer);
        Assert.NotNull(bug.Get<Collider>());
        Assert.Equal(steeredByAFlock, bug.Get<FlockAgent>() != null);
        Assert.Equal(steeredByAFlock, bug.Get<RigidBody>() is { IsKinematic: true, UseGravity: false });
        Assert.Equal(2, bug.GetAllInChildren<MeshVisual>().Count(v => v.Object.Name.StartsWith("Wing")));
    }
}
