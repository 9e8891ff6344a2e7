namespace Velmora.Tools.Autoplay;

/// <summary>Turns a plan into a walking direction on the ground, round obstacles, and into the stick's two axes.</summary>
/// <remarks>
/// Orbiting keeps the target beside the player, where the side guns reach it. A player that stops getting anywhere
/// (a wall, a corner) turns the other way round and slants off for a moment.
/// </remarks>
internal sealed class Steering
{
    private const float ProbeNear = 0.6f;
    private const float ProbeFar = 1.3f;
    private const float StuckCheckSeconds = 0.5f;
    private const float StuckDistance = 0.3f;
    private const float UnstickSeconds = 0.6f;
    private static readonly float[] Turns = [0f, 30f, -30f, 60f, -60f, 90f, -90f, 120f, -120f, 150f, -150f, 180f];

    private float _orbitSign = 1f;
    private Vector3 _checkedFrom;
    private double _checkAt;
    private bool _moving;
    private double _unstickUntil;

    public void Forget()
    {
        _checkAt = 0;
        _moving = false;
        _unstickUntil = 0;
    }

    /// <summary>The stick's axes for this frame: x right, y forward of the input frame, length 1 or 0.</summary>
    public Vector2 Axes(Plan plan, Situation seen, double now)
    {
        var direction = Desired(plan, seen);
        if (direction == Vector3.Zero)
        {
            _moving = false;
            return Vector2.Zero;
        }
        TrackProgress(seen.Player, now);
        if (now < _unstickUntil) direction = Turn(direction, 90f * _orbitSign);
        direction = AroundObstacles(direction, seen, plan.AvoidShops);
        return ToAxes(direction, seen.InputFrame);
    }

    private Vector3 Desired(Plan plan, Situation seen)
    {
        var to = Flat(plan.Target - seen.Player);
        var distance = to.Length();
        switch (plan.Kind)
        {
            case PlanKind.Arrive:
                return distance > plan.Radius ? to / distance : Vector3.Zero;
            case PlanKind.Orbit:
            {
                if (distance < 1e-3f) return Vector3.UnitX;
                var radial = to / distance;
                var tangent = new Vector3(radial.Z, 0f, -radial.X) * _orbitSign;
                var pull = Math.Clamp((distance - plan.Radius) / plan.Radius, -1f, 1f) * 2f;
                return Vector3.Normalize(tangent + radial * pull);
            }
            case PlanKind.Evade:
            {
                if (distance < 1e-3f) return Vector3.UnitX;
                var away = -to / distance;
                var slant = new Vector3(away.Z, 0f, -away.X) * _orbitSign * 0.7f;
                return Vector3.Normalize(away + slant);
            }
            default:
                return Vector3.Zero;
        }
    }

    /// <summary>Every half second: a player asked to walk that has hardly moved is stuck.</summary>
    private void TrackProgress(Vector3 position, double now)
    {
        if (!_moving)
        {
            _moving = true;
            _checkedFrom = position;
            _checkAt = now + StuckCheckSeconds;
            return;
        }
        if (now < _checkAt) return;
        if (Flat(position - _checkedFrom).Length() < StuckDistance)
        {
            _orbitSign = -_orbitSign;
            _unstickUntil = now + UnstickSeconds;
        }
        _checkedFrom = position;
        _checkAt = now + StuckCheckSeconds;
    }

    /// <summary>The first direction, turning ever further from the wanted one, whose next steps are clear.</summary>
    private Vector3 AroundObstacles(Vector3 direction, Situation seen, bool avoidShops)
    {
        var player = Flat(seen.Player);
        if (avoidShops)
        {
            // Inside a zone that is not wanted: out by the nearest way.
            foreach (var shop in seen.Shops)
                if (shop.Area.Contains(player)) return OutOf(shop.Area, player);
        }
        foreach (var turn in Turns)
        {
            var candidate = Turn(direction, turn * _orbitSign);
            if (Clear(player + candidate * ProbeNear, seen, avoidShops) && Clear(player + candidate * ProbeFar, seen, avoidShops))
                return candidate;
        }
        return direction;
    }

    private static bool Clear(Vector3 p, Situation seen, bool avoidShops)
    {
        foreach (var o in seen.Obstacles)
            if (o.Contains(p)) return false;
        if (!avoidShops) return true;
        foreach (var s in seen.Shops)
            if (s.Area.Contains(p)) return false;
        return true;
    }

    private static Vector3 OutOf(Footprint area, Vector3 p)
    {
        var (left, right, back, front) = (p.X - area.MinX, area.MaxX - p.X, p.Z - area.MinZ, area.MaxZ - p.Z);
        var least = MathF.Min(MathF.Min(left, right), MathF.Min(back, front));
        if (least == left) return -Vector3.UnitX;
        if (least == right) return Vector3.UnitX;
        return least == back ? -Vector3.UnitZ : Vector3.UnitZ;
    }

    /// <summary>A ground direction as the stick's axes relative to a camera: up on the stick is away from the camera.</summary>
    public static Vector2 ToAxes(Vector3 direction, Transform? frame)
    {
        var forward = frame == null ? Vector3.UnitZ : Flat(frame.Forward);
        forward = forward.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(Maths.Up, forward));
        return new Vector2(Vector3.Dot(direction, right), Vector3.Dot(direction, forward));
    }

    private static Vector3 Turn(Vector3 v, float degrees) => Vector3.Transform(v, Maths.AboutAxis(degrees, Maths.Up));

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
