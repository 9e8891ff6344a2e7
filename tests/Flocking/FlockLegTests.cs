/*
 * Checks the curve a flock follows on one leg. LegFrom sets the start and the destination by hand,
 * then SetBezierVariables fills in the control points B, C and D, which DeCasteljausAlgorithm
 * blends with A into a point for a given t.
 */
using Velmora.Tests.Runtime;
using static Velmora.Tests.Flocking.SwarmRig;

namespace Velmora.Tests.Flocking;

public sealed class FlockLegTests
{
    /// <summary>
    /// A and destination must be set before SetBezierVariables, which works from them. startActive
    /// is off so that the flock plans no leg of its own first.
    /// </summary>
    private static Flock LegFrom(WorldFixture f, Vector3 a, Vector3 destination)
    {
        var flock = Flock(f);
        flock.startActive = false;
        f.Frames(1);
        flock.A = a;
        flock.destination = destination;
        flock.SetBezierVariables();
        return flock;
    }

    /// <summary>
    /// For t = 0.5 the weights 0.125, 0.375, 0.375, 0.125 on A, B, C, D give x = 0 + 22.5 + 5.625 +
    /// 3.125 = 31.25. At 1 the point is D, and t is not clamped, so larger values run beyond it.
    /// </summary>
    public static TheoryData<float, float, float> Curve => new()
    {
        { 0.1f, 15.01f, 7.645f },
        { 0.2f, 24.68f, 12.86f },
        { 0.5f, 31.25f, 18.125f },
        { 1f, 25f, 17.5f },
        { 1.3f, 53.17f, 29.965f },
        { 1.4f, 73.64f, 38.78f },
    };

    [Theory]
    [MemberData(nameof(Curve))]
    public void A_leg_bends_toward_its_destination_and_runs_on_past_the_last_control_point(float t, float x, float z)
    {
        using var f = new WorldFixture();
        var flock = LegFrom(f, Vector3.Zero, new Vector3(60f, 0f, 30f));

        AssertNear(new Vector3(x, 0f, z), flock.DeCasteljausAlgorithm(t));
    }

    [Fact]
    public void Planning_the_control_points_resets_the_path_point_to_a_tenth_of_the_way_and_logs_it()
    {
        using var f = new WorldFixture();
        var flock = LegFrom(f, Vector3.Zero, new Vector3(60f, 0f, 30f));

        Assert.Equal(new Vector3(60f, 0f, 30f), flock.B);
        AssertNear(new Vector3(15f, 0f, 12.5f), flock.C, 1e-5f);
        AssertNear(new Vector3(25f, 0f, 17.5f), flock.D, 1e-5f);
        Assert.Equal(0.1f, flock.t);
        AssertNear(new Vector3(15.01f, 0f, 7.645f), flock.nextPos);
        Assert.Equal(TextFormat.Format("{0}", flock.nextPos), f.Console.Lines.Last());
        Assert.Equal(flock.nextPos, flock.Leg.PathPoint);
        Assert.Equal(flock.DeCasteljausAlgorithm(1.3f), flock.Leg.PointAt(1.3f));
    }
}
