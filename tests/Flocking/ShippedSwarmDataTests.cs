/*
 * Checks the flock assets, bug templates and scenes that ship in the game's data folder, not
 * flocks built in code. The asset tests only read a SceneLibrary and look at types, weights and
 * filters. The template and scene tests also need a WorldFixture: they ask for a copy or a scene,
 * run frames so that it wakes, and then read the live objects. Several limits hold only after a
 * set running time, so the order of frames and checks matters.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Flocking;

public sealed class ShippedSwarmDataTests
{
    /// <summary>
    /// Builds a new library on each call, so a test that compares asset instances has to take both
    /// from one library, as the filtered swarm's test does.
    /// </summary>
    private static SceneLibrary Library() => new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    [Fact]
    public void The_cohesive_swarm_weighs_alignment_avoidance_cohesion_and_radius_keeping()
    {
        var swarm = Assert.IsType<CompositeBehaviour>(Library().Asset("behaviours/swarm/CohesiveSwarm"));

        // Compares exact types in order, so a reordered, missing or extra behaviour fails here.
        Assert.Equal(new[] { typeof(Allignment), typeof(Avoidance), typeof(Cohesion), typeof(StayInRadius) }, swarm.behaviours.Select(b => b.GetType()));
        Assert.Equal(swarm.behaviours.Length, swarm.weights.Length);
        // OfType passes over behaviours that have no filter field to check.
        Assert.All(swarm.behaviours.OfType<FilteredFlockBehaviour>(), b => Assert.Null(b.filter));
    }

    [Fact]
    public void The_filtered_swarm_lines_up_and_gathers_with_bugs_only_through_one_shared_filter()
    {
        var library = Library();
        var swarm = Assert.IsType<CompositeBehaviour>(library.Asset("behaviours/swarm/FilteredSwarm"));
        var bugsOnly = Assert.IsType<PhysicsLayerFilter>(library.Asset("behaviours/swarm/BugsOnly"));

        Assert.Equal(swarm.behaviours.Length, swarm.weights.Length);
        // Keyed by type: two filtered behaviours of one type would throw here, and a missing one
        // would throw at its lookup below.
        var filters = swarm.behaviours.OfType<FilteredFlockBehaviour>().ToDictionary(b => b.GetType(), b => b.filter);
        Assert.Same(bugsOnly, filters[typeof(Allignment)]);
        Assert.Same(bugsOnly, filters[typeof(SteeredCohesion)]);
        Assert.Null(filters[typeof(Avoidance)]);
        Assert.Equal(LayerSet.Of(8), bugsOnly.mask);
        // One file, one instance: both composites avoid through the same asset.
        var cohesive = (CompositeBehaviour)library.Asset("behaviours/swarm/CohesiveSwarm");
        Assert.Same(cohesive.behaviours.OfType<Avoidance>().Single(), swarm.behaviours.OfType<Avoidance>().Single());
    }

    [Theory]
    [InlineData("FlockBug", true)]
    [InlineData("WedgeBug", false)]
    public void The_bug_templates_fly_head_first_along_the_axis_they_travel_by(string name, bool steeredByAFlock)
    {
        using var f = new WorldFixture();
        // The 30 degree turn takes the bug's axes off the world's. A head that pointed along a
        // world axis would score at most cos 30, about 0.87, and miss the 0.9 asked below.
        var bug = f.World.Copy(Library().Template(name), new Vector3(3f, 2f, 1f), Maths.FromEuler(0f, 30f, 0f));
        f.Frames(2);

        var animator = bug.GetInChildren<PoseAnimator>()!;
        var joints = animator.Joints;
        // Both vectors in the dot product have length one, so it is the cosine of the angle
        // between them; 0.9 lets the head tilt by about 25 degrees.
        var headward = Vector3.Normalize(joints[(int)BugJoint.Head] - joints[(int)BugJoint.Body]);
        // A flock turns its agents' forward axis along the move, a leader its children's right-hand axis.
        var travel = steeredByAFlock ? bug.Transform.Forward : bug.Transform.Right;
        Assert.True(Vector3.Dot(headward, travel) > 0.9f, $"head toward {headward}, travel {travel}");
        Assert.Equal("Fly", animator.CurrentPose);
        Assert.Equal(8, bug.Layer);
        Assert.NotNull(bug.Get<Collider>());
        Assert.Equal(steeredByAFlock, bug.Get<FlockAgent>() != null);
        // The pattern is also false when there is no body, so a wedge bug passes without one.
        Assert.Equal(steeredByAFlock, bug.Get<RigidBody>() is { IsKinematic: true, UseGravity: false });
        Assert.Empty(f.Console.Errors);
    }

    [Fact]
    public void In_the_swarm_scene_the_flocks_wander_the_leader_walks_its_wedge_and_the_marker_makes_a_swarm_dive()
    {
        using var f = new WorldFixture();
        Library().Attach(f.World);
        // Load only requests the scene; the frame after it makes the change, so nothing can be
        // found before that.
        f.World.Scenes.Load("Swarm");
        f.Frames(1);
        var wandering = f.World.Scene.Find("Wandering Flock")!.Get<Flock>()!;
        var drifting = f.World.Scene.Find("Drifting Flock")!.Get<Flock>()!;
        var leader = f.World.Scene.Find("Swarm Leader")!.Get<FlockManager>()!;
        var marker = f.World.Scene.Find("Player")!.Transform;
        // The position is a copied value and stays at the start, while marker is a live transform
        // whose position is read anew at the end.
        var leaderStart = leader.Transform.Position;

        f.Seconds(4f);

        Assert.Equal((20, 14), (wandering.agents.Count, drifting.agents.Count));
        Assert.True(wandering.startFlocking && drifting.startFlocking);
        Assert.False(wandering.playerFound);
        Assert.All(wandering.agents, a => Assert.Equal(3f, a.Transform.Position.Y, 2));
        Assert.False(leader.isStopped);
        Assert.True(Vector3.Distance(leaderStart, leader.Transform.Position) > 12f);
        // The sum is 19, a lower bound: a row's width can be random, as the spawner tests show
        // with four or six bugs in a fourth row.
        Assert.True(leader.Transform.Children.Count >= 1 + 2 + 4 + 4 + 4 + 4);
        Assert.All(leader.Transform.Children, bug => Assert.True(Vector3.Dot(bug.Right, leader.dir) > 0.999f));

        // The marker reaches the flock's volume after about 8 s; the swarm has wandered up to 60 units away by then.
        f.Seconds(13f);

        // 17 seconds have now run, which leaves the swarm about nine after the marker's arrival to
        // turn and close in.
        Assert.True(wandering.playerFound);
        Assert.Same(marker, wandering.playerT);
        Assert.All(wandering.agents, a => Assert.True(Vector3.Distance(a.Transform.Position, marker.Position) < 4f, $"{a.Name} at {a.Transform.Position}"));
        Assert.Equal(0, f.World.ExceptionCount);
        Assert.Empty(f.Console.Errors);
    }
    [Fact]
    public void Swarms_woken_in_the_first_frame_are_released_to_the_physics()
    {
        using var f = new WorldFixture();
        Library().Attach(f.World);
        f.World.Scenes.Load("Swarm");
        f.Frames(2);

        var flocks = f.World.Scene.FindAll<Flock>();
        var agents = flocks.SelectMany(flock => flock.agents).ToList();
        // 20 wandering and 14 drifting bugs. The exact count also keeps the checks below from
        // passing on an empty list.
        Assert.Equal(34, agents.Count);
        // The FlockBug template is kinematic on its own, so a flock has to release its agents'
        // bodies when it starts.
        Assert.All(agents, a => Assert.False(a.Body!.IsKinematic, $"{a.Object.Path} is still kinematic"));
        Assert.All(agents, a => Assert.True(a.Moving));
    }

    [Fact]
    public void Wandering_bugs_keep_their_height_through_bumps_in_level_1()
    {
        using var f = new WorldFixture();
        Library().Attach(f.World);
        f.World.Scenes.Load("Level 1");
        f.Frames(2);
        var wanderers = f.World.Scene.Find("Wanderers")!.Get<Flock>()!;
        // Nobody near: the swarm wanders for the whole run.
        f.World.Scene.Find("Player")!.Deactivate();
        // Each bug is held to its own starting height: one that began at 2 may end between 1.65
        // and 2.35.
        var heights = wanderers.agents.ToDictionary(a => a, a => a.Transform.Position.Y);

        // Long enough for the swarm to brush past the sleeping swarms and the props.
        f.Seconds(25f);

        // A swarm that never started would keep its height without proving anything.
        Assert.True(wanderers.startFlocking);
        Assert.False(wanderers.playerFound, "the player came near; the test wants a wandering swarm");
        Assert.All(wanderers.agents, a => Assert.True(MathF.Abs(a.Transform.Position.Y - heights[a]) < 0.35f,
            $"{a.Name} at height {a.Transform.Position.Y}, started at {heights[a]}"));
        Assert.Equal(0, f.World.ExceptionCount);
    }
}
