/*
 * Checks the steering behaviours one at a time by calling CalculateMove directly on a small
 * hand-placed scene, without letting the flock fly. Rig makes an idle flock and an agent at the
 * origin, and Neighbours makes the transforms passed as context, so the expected vectors can be
 * worked out by hand. Filters, the weighted composite and the smoothing state held in
 * SteeredCohesion are covered the same way.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockBehaviourTests
{
    /// <summary>
    /// The fields are set before the one frame that starts the flock. A neighbour radius of sqrt(4)
    /// = 2 with a multiplier of 1 gives the squared avoidance radius of 4 that the avoidance test
    /// relies on.
    /// </summary>
    private static (FlockAgent Agent, Flock Flock) Rig(WorldFixture f, float squareAvoidanceRadius = 4f)
    {
        var flock = f.World.CreateObject("Flock").Add<Flock>();
        flock.startActive = false;
        flock.neighbourRadius = MathF.Sqrt(squareAvoidanceRadius);
        flock.avoidanceRadiusMultiplier = 1f;
        var agent = f.World.CreateObject("Agent").Add<FlockAgent>();
        agent.Transform.Forward = new Vector3(1f, 0f, 1f);
        f.Frames(1);
        return (agent, flock);
    }

    /// <summary>
    /// Puts the neighbours on the x axis, so with the agent at the origin a neighbour's x is also
    /// its signed offset. The list keeps argument order and names follow it, N0 first, which the
    /// filter test uses to check order.
    /// </summary>
    private static List<Transform> Neighbours(WorldFixture f, params (float X, int Layer)[] along)
    {
        var list = new List<Transform>();
        foreach (var (x, layer) in along)
        {
            var obj = f.World.CreateObject("N" + list.Count);
            obj.Layer = layer;
            obj.Transform.Position = new Vector3(x, 0f, 0f);
            list.Add(obj.Transform);
        }
        return list;
    }

    public static TheoryData<string> Filtered => new() { "Allignment", "Cohesion", "SteeredCohesion", "Avoidance" };

    [Theory]
    [MemberData(nameof(Filtered))]
    public void An_agent_alone_keeps_its_heading_under_alignment_and_gets_zero_from_the_others(string kind)
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f);
        FlockBehaviour behaviour = kind switch
        {
            "Allignment" => new Allignment(),
            "Cohesion" => new Cohesion(),
            "SteeredCohesion" => new SteeredCohesion(),
            _ => new Avoidance(),
        };

        // An empty context is where an average would divide by zero, so each behaviour needs its
        // own answer for a count of 0.
        var wish = behaviour.CalculateMove(agent, new List<Transform>(), flock);

        var expected = kind == "Allignment" ? agent.Transform.Forward : Vector3.Zero;
        Assert.Equal(expected, wish);
    }

    [Fact]
    public void Cohesion_divides_by_every_neighbour_even_those_filtered_out()
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f);
        var context = Neighbours(f, (2f, 8), (4f, 3));
        var cohesion = new Cohesion();

        // Both neighbours count: (2 + 4) / 2 = 3, measured from the agent at the origin.
        Assert.Equal(new Vector3(3f, 0f, 0f), cohesion.CalculateMove(agent, context, flock));
        cohesion.filter = new PhysicsLayerFilter { mask = LayerSet.Of(8) };
        // The filter keeps just the one at x = 2, but the sum is still divided by the 2 in the
        // context: 2 / 2 = 1. Dividing by the filtered count would give 2.
        Assert.Equal(new Vector3(1f, 0f, 0f), cohesion.CalculateMove(agent, context, flock));
        Assert.Equal(2, context.Count);
    }

    [Fact]
    public void Alignment_averages_the_neighbours_headings_over_the_unfiltered_count()
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f);
        var context = Neighbours(f, (2f, 8), (4f, 3));
        context[0].Forward = Vector3.UnitX;
        context[1].Forward = Vector3.UnitZ;
        var alignment = new Allignment { filter = new PhysicsLayerFilter { mask = LayerSet.Of(8) } };

        // Only the x heading passes the filter, and it is halved by the context count of 2. The
        // result is not brought back to unit length.
        AssertNear(new Vector3(0.5f, 0f, 0f), alignment.CalculateMove(agent, context, flock));
    }

    /// <summary>
    /// Here the divisor is the number of neighbours avoided, unlike in cohesion. For 1, 2 and -1.5
    /// the one at 2 drops out, since 4 is not less than 4, and the offsets away are -1 and 1.5,
    /// averaging 0.25.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 3f }, -1f)]
    [InlineData(new[] { 2f }, 0f)] // exactly on the radius: not avoided
    [InlineData(new[] { 1f, 2f, -1.5f }, 0.25f)]
    public void Avoidance_averages_the_offsets_away_from_neighbours_strictly_inside_the_radius(float[] xs, float expectedX)
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f, squareAvoidanceRadius: 4f);
        var context = Neighbours(f, xs.Select(x => (x, 0)).ToArray());

        // Guards the edge case: the neighbour at 2 lies exactly on the radius only if this square
        // is 4.
        Assert.Equal(4f, flock.SquareAvoidanceRadius, 5);
        AssertNear(new Vector3(expectedX, 0f, 0f), new Avoidance().CalculateMove(agent, context, flock));
    }

    /// <summary>
    /// With t = distance / radius, the pull is the offset back to the centre times t squared. At
    /// 13, t is 0.87, below 0.9, so nothing; at 15, t is 1 and gives -15; at 30, t is 2 and gives
    /// -30 * 4 = -120.
    /// </summary>
    [Theory]
    [InlineData(13f, 0f)]
    [InlineData(15f, -15f)]
    [InlineData(30f, -120f)]
    public void Stay_in_radius_pulls_with_the_cube_of_the_distance_past_nine_tenths(float x, float expectedX)
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f);
        agent.Transform.Position = new Vector3(x, 0f, 0f);

        var wish = new StayInRadius { radius = 15f }.CalculateMove(agent, new List<Transform>(), flock);

        AssertNear(new Vector3(expectedX, 0f, 0f), wish);
    }

    [Fact]
    public void Composite_cuts_each_member_to_its_weight_and_keeps_shorter_ones_whole()
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f);
        var composite = new CompositeBehaviour
        {
            behaviours = [new Fixed { Wish = new(3f, 0f, 0f) }, new Fixed { Wish = new(0f, 0f, 0.5f) }, new Fixed()],
            weights = [1f, 0.5f, 2f],
        };

        // A wish is first multiplied by its weight, then cut to the weight if longer. 3 * 1 = 3 is
        // cut to 1; 0.5 * 0.5 = 0.25 is under 0.5 and stays. The third adds nothing, and its zero
        // length must not spoil the sum when normalised.
        AssertNear(new Vector3(1f, 0f, 0.25f), composite.CalculateMove(agent, new List<Transform>(), flock));
        Assert.Empty(f.Console.Errors);
    }

    [Fact]
    public void Composite_with_unmatched_weights_logs_the_mismatch_with_its_name_and_contributes_nothing()
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f);
        var composite = new CompositeBehaviour
        {
            name = "Swarm Composite",
            behaviours = [new Fixed { Wish = Vector3.One }, new Fixed { Wish = Vector3.One }],
            weights = [1f, 1f, 1f],
        };

        Assert.Equal(Vector3.Zero, composite.CalculateMove(agent, new List<Transform>(), flock));
        // Called again to show that the mismatch is logged on each call, not just the first.
        Assert.Equal(Vector3.Zero, composite.CalculateMove(agent, new List<Transform>(), flock));
        Assert.Equal(new[] { "Data mismatch in Swarm Composite", "Data mismatch in Swarm Composite" }, f.Console.Errors);
    }

    [Fact]
    public void Layer_filter_keeps_neighbours_on_its_layers_in_order_and_leaves_the_input_alone()
    {
        using var f = new WorldFixture();
        var (agent, _) = Rig(f);
        var context = Neighbours(f, (1f, 9), (2f, 3), (3f, 8), (4f, 0), (5f, 9));
        // Starts with a leftover entry, N1, whose layer the mask excludes. It must be gone
        // afterwards, so Filter has to empty the output list before filling it.
        var filtered = new List<Transform> { context[1] };

        new PhysicsLayerFilter { mask = LayerSet.Of(8, 9) }.Filter(agent, context, filtered);

        Assert.Equal(new[] { "N0", "N2", "N4" }, filtered.Select(x => x.Object.Name));
        Assert.Equal(5, context.Count);
    }

    [Fact]
    public void Steered_cohesion_carries_one_smoothing_velocity_for_every_user_of_the_asset()
    {
        using var f = new WorldFixture();
        var (agent, flock) = Rig(f);
        // Keeps the default heading while the agent faces (1, 0, 1), but both sit at the origin
        // with the same up axis, which is where the smoothing starts from.
        var other = f.World.CreateObject("Other").Add<FlockAgent>();
        var context = Neighbours(f, (3f, 0));
        var steered = new SteeredCohesion();

        var first = steered.CalculateMove(agent, context, flock);
        // Vector3 is a value, so this keeps the velocity as it stood between the two calls, before
        // the second one changes it.
        var carried = steered.currentVelocity;
        var second = steered.CalculateMove(other, context, flock);

        // From the agent's up axis toward the cohesion offset (3, 0, 0), without reaching it.
        Assert.InRange(first.X, 1e-4f, 1f);
        Assert.InRange(first.Y, 0.5f, 0.9999f);
        Assert.NotEqual(Vector3.Zero, carried);
        // Same pose, same neighbours: only the carried velocity makes the second answer differ.
        Assert.True(second.X > first.X, $"{second} should be further along than {first}");
        Assert.NotEqual(carried, steered.currentVelocity);
    }
}
