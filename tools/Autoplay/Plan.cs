namespace Velmora.Tools.Autoplay;

internal enum PlanKind
{
    /// <summary>Stand still.</summary>
    Wait,

    /// <summary>Stand still and click a point of the screen.</summary>
    Click,

    /// <summary>Walk to a point and stop within a radius of it.</summary>
    Arrive,

    /// <summary>Circle a point at a radius, so that what is there stays beside the player.</summary>
    Orbit,

    /// <summary>Back away from a point, at a slant, so that what comes from there passes beside the player.</summary>
    Evade,
}

/// <summary>What the autopilot means to do this frame.</summary>
/// <param name="AvoidShops">Walk round shop zones instead of through them.</param>
internal readonly record struct Plan(PlanKind Kind, Vector3 Target, float Radius, Vector2 Point, bool AvoidShops)
{
    public static Plan Wait => default;

    public static Plan Click(Vector2 point) => new(PlanKind.Click, default, 0f, point, false);

    public static Plan Arrive(Vector3 at, float within, bool avoidShops) => new(PlanKind.Arrive, at, within, default, avoidShops);

    public static Plan Orbit(Vector3 around, float radius) => new(PlanKind.Orbit, around, radius, default, true);

    public static Plan Evade(Vector3 from) => new(PlanKind.Evade, from, 0f, default, true);
}
