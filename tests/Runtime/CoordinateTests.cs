/*
 * Pins down the conventions of Maths and Transform: forward is +Z, right is +X, angles are in
 * degrees, and a positive turn about up takes forward to right. Expected values are plain axes or
 * are built from cross products and single-axis turns, so a flipped sign or a changed order of
 * rotation fails here.
 */
namespace Velmora.Tests.Runtime;

public sealed class CoordinateTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Positive_turn_about_up_takes_forward_to_right()
    {
        using var f = new WorldFixture();
        var t = f.World.CreateObject("Turner").Transform;

        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Maths.AboutAxis(90f, Maths.Up)));
        Near(Vector3.UnitX, t.Right);
        // Up cross forward gives right, Y x Z = X. Swapping the operands would give left.
        Near(Vector3.Normalize(Vector3.Cross(t.Up, t.Forward)), t.Right);
        t.Turn(Maths.Up, 90f);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(new Vector3(0f, 90f, 0f), t.WorldAngles);
    }

    /// <summary>
    /// The sign follows from x to: Z x X = Y gives +90 about up, while X x Z = -Y gives -90. The
    /// last two rows use longer vectors, since length must not affect the angle.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0f, -1f, 0f, -90f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, 1f, 0f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 1f, 0f, 1f, 0f, 45f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 3f, 0f, 1f, 0f, 0f)]
    public void Signed_angle_is_positive_when_the_cross_product_points_along_the_axis(
        float fx, float fy, float fz, float tx, float ty, float tz, float ax, float ay, float az, float expected)
    {
        var angle = Maths.AngleAround(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), new Vector3(ax, ay, az));

        Assert.Equal(expected, angle, 0.01f);
    }

    /// <summary>
    /// None of the directions is vertical, because the cross product with up would then be zero and
    /// give no right to compare with. Their lengths vary, so both expected vectors are normalised.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(-3f, 0f, -3f)]
    [InlineData(0.2f, 0.9f, -0.4f)]
    [InlineData(1f, -2f, 0.5f)]
    public void Look_rotation_points_forward_along_the_direction_with_right_level_and_up_above(float x, float y, float z)
    {
        var d = new Vector3(x, y, z);

        var q = Maths.Facing(d);

        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Near(Vector3.Normalize(d), forward);
        Near(Vector3.Normalize(Vector3.Cross(Maths.Up, d)), right);
        // Forward and right alone are checked above; this makes sure that up isn't on the
        // underside.
        Assert.True(Vector3.Transform(Maths.Up, q).Y > 0f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-30f, 200f, 45f)]
    [InlineData(89f, 45f, 10f)]
    [InlineData(90f, 30f, 0f)]
    [InlineData(0f, 0f, -170f)]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 50f, 40f)]
    public void Euler_angles_round_trip_through_rotations(float x, float y, float z)
    {
        var q = Maths.FromEuler(x, y, z);

        var euler = Maths.ToEuler(q);

        // Rotations are compared, not angles: at a pitch of 90 or -90, yaw and roll turn about the
        // same line, so different triples describe one rotation.
        Assert.True(Maths.AngleBetween(q, Maths.FromEuler(euler)) < 0.01f, $"{euler}");
        Assert.All(new[] { euler.X, euler.Y, euler.Z }, a => Assert.InRange(a, 0f, 359.999f));
        // Roll first, then pitch, then yaw.
        var composed = Maths.AboutAxis(y, Maths.Up) * Maths.AboutAxis(x, Vector3.UnitX) * Maths.AboutAxis(z, Vector3.UnitZ);
        // In a quaternion product the rightmost factor acts first, so this confirms the order of
        // the three turns.
        Assert.True(Maths.AngleBetween(q, composed) < 0.01f);
    }

    [Fact]
    public void Positive_pitch_looks_down_and_simple_angles_read_back_unchanged()
    {
        Near(-Maths.Up, Vector3.Transform(Vector3.UnitZ, Maths.FromEuler(90f, 0f, 0f)));
        Near(new Vector3(10f, 20f, 30f), Maths.ToEuler(Maths.FromEuler(10f, 20f, 30f)));
        // Negative angles come back with 360 added: -30 as 330 and -90 as 270.
        Near(new Vector3(330f, 270f, 0f), Maths.ToEuler(Maths.FromEuler(-30f, -90f, 0f)));
    }
}
