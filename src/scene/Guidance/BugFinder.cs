using com.Quorvane.Velmora;

/// <summary>
/// Points the guidance arrow at the nearest bug once the player has had none within reach for a while and the arrow has
/// nothing else to show, so that a swarm hovering out of sight is found. Sits on the player beside <see cref="ArrowBehaviour"/>.
/// </summary>
public sealed class BugFinder : Component
{
    private const float LookSeconds = 0.25f;

    /// <summary>Seconds without a bug within <see cref="reach"/> before the arrow shows the way.</summary>
    public float idleSeconds = 4f;

    /// <summary>Distance from the player within which a bug counts as found.</summary>
    public float reach = 9f;

    private ArrowBehaviour? _arrow;
    private GameContrroller? _level;
    private Transform? _nearest;
    private float _idle;
    private float _sinceLook = LookSeconds;
    private bool _pointing;

    /// <summary>Whether the arrow is showing the way to a bug.</summary>
    public bool IsPointing => _pointing;

    protected override void OnBegin()
    {
        _arrow = Get<ArrowBehaviour>();
        _level = World.FindSingle<GameContrroller>();
    }

    protected override void OnFrame()
    {
        if (_arrow?.arrowImg == null) return;
        _sinceLook += World.Clock.FrameSeconds;
        if (_sinceLook >= LookSeconds)
        {
            _sinceLook = 0f;
            _nearest = NearestBug(out var distance);
            if (_nearest == null || distance <= reach) _idle = 0f;
        }
        _idle += World.Clock.FrameSeconds;
        var wanted = _nearest != null && _nearest.Object.ActiveInScene && _idle >= idleSeconds
                     && !_arrow.IsTracking && _level is not { IsSettled: true };
        if (wanted) Point(_arrow.arrowImg, _nearest!);
        else if (_pointing) Release(_arrow);
    }

    protected override void OnDisabled()
    {
        if (_pointing && _arrow != null) Release(_arrow);
        _idle = 0f;
    }

    private void Point(Transform arrow, Transform bug)
    {
        _pointing = true;
        arrow.Object.Activate();
        var d = bug.Position - Transform.Position;
        d.Y = 0f;
        d = Maths.NormalizeSafe(d);
        if (d != Vector3.Zero) arrow.Rotation = Maths.Facing(d, Maths.Up);
    }

    /// <summary>Hides the arrow again, unless the arrow's own tracking has taken it over.</summary>
    private void Release(ArrowBehaviour arrow)
    {
        _pointing = false;
        if (!arrow.IsTracking) arrow.arrowImg?.Object.Deactivate();
    }

    private Transform? NearestBug(out float distance)
    {
        Transform? best = null;
        var bestSquared = float.MaxValue;
        var bugs = World.Scene.AllOfType<Enemies>();
        var at = Transform.Position;
        for (var i = 0; i < bugs.Count; i++)
        {
            var bug = (Enemies)bugs[i];
            if (!bug.Object.ActiveInScene) continue;
            var squared = Vector3.DistanceSquared(bug.Transform.Position, at);
            if (squared >= bestSquared) continue;
            bestSquared = squared;
            best = bug.Transform;
        }
        distance = best == null ? float.MaxValue : MathF.Sqrt(bestSquared);
        return best;
    }
}
