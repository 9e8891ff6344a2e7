using System.Numerics;

namespace Velmora.Core;

/// <summary>Bends a two-bone chain (shoulder, elbow, hand) so its end reaches a target, or points at it when out of reach.</summary>
internal static class TwoBoneIk
{
    /// <summary>Moves the middle and end joints; the chain bends toward the pole point and keeps its bone lengths.</summary>
    public static void Solve(Vector3 root, ref Vector3 middle, ref Vector3 end, Vector3 target, Vector3 pole)
    {
        var upper = Vector3.Distance(root, middle);
        var lower = Vector3.Distance(middle, end);
        var toTarget = target - root;
        var distance = toTarget.Length();
        if (distance < 1e-6f || upper < 1e-6f || lower < 1e-6f) return;
        var direction = toTarget / distance;
        if (distance >= upper + lower)
        {
            middle = root + direction * upper;
            end = middle + direction * lower;
            return;
        }
        var reach = MathF.Max(distance, MathF.Abs(upper - lower) + 1e-5f);

        // Law of cosines for the angle at the root, in the plane through the pole.
        var cos = Maths.Clamp((upper * upper + reach * reach - lower * lower) / (2f * upper * reach), -1f, 1f);
        var sin = MathF.Sqrt(1f - cos * cos);
        var bend = pole - root;
        bend -= direction * Vector3.Dot(bend, direction);
        if (bend.LengthSquared() < 1e-10f) bend = Vector3.Cross(direction, MathF.Abs(direction.Y) < 0.99f ? Maths.Up : Vector3.UnitX);
        bend = Vector3.Normalize(bend);

        middle = root + direction * (upper * cos) + bend * (upper * sin);
        end = root + direction * reach;
    }
}
