using System.Numerics;

namespace Velmora.Core;

/// <summary>Walks its object over the scene's walkable grid to a destination, around obstacles.</summary>
/// <remarks>
/// The agent plans with the scene's <see cref="NavigationGrid"/> and plans again whenever the destination moves into another
/// cell; within a cell it only moves the path's end. It keeps walking to the last destination set, speeding up and slowing
/// down at <see cref="Acceleration"/> so it comes to rest <see cref="ArrivalRadius"/> short of the end, and turns toward
/// where it walks at <see cref="AngularSpeed"/>. An unreachable destination takes it to the nearest reachable cell.
/// It moves in the xz plane, keeping its height: through its rigid body (each physics step) when it has one, else its transform (each frame).
/// </remarks>
public sealed class NavigationAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float ArrivalRadius;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;

    private const float CornerReach = 0.05f;

    private readonly List<Vector3> _path = new();
    private NavigationGrid? _grid;
    private RigidBody? _body;
    private Vector3 _destination;
    private bool _hasDestination;
    private bool _replan;
    private (int X, int Z) _plannedCell;
    private bool _pathEndsAtDestination;
    private int _next;
    private float _speed;
    private bool _reportedNoGrid;

    /// <summary>Where the agent is going; reading it before any is set gives where the agent stands.</summary>
    public Vector3 Destination
    {
        get => _hasDestination ? _destination : Transform.Position;
        set
        {
            _destination = value;
            if (!_hasDestination || _grid == null || _grid.CellOf(value) != _plannedCell) _replan = true;
            else if (_pathEndsAtDestination && _path.Count > 0) _path[^1] = new Vector3(value.X, _path[^1].Y, value.Z);
            _hasDestination = true;
        }
    }

    public void HeadFor(Vector3 destination) => Destination = destination;

    public bool HasDestination => _hasDestination;

    /// <summary>Corners of the current path, from where the agent stood when it planned to the end.</summary>
    public IReadOnlyList<Vector3> Path => _path;

    /// <summary>False when the path ends short of the destination because it cannot be reached.</summary>
    public bool PathReachesDestination => _pathEndsAtDestination;

    /// <summary>Distance left along the path.</summary>
    public float DistanceLeft
    {
        get
        {
            if (_next >= _path.Count) return 0f;
            var total = FlatDistance(Transform.Position, _path[_next]);
            for (var i = _next + 1; i < _path.Count; i++) total += FlatDistance(_path[i - 1], _path[i]);
            return total;
        }
    }

    /// <summary>The agent's velocity in scene units per second.</summary>
    public Vector3 Velocity { get; private set; }

    protected override void OnBegin()
    {
        _body = Get<RigidBody>();
        FindGrid();
    }

    protected override void OnFrame()
    {
        if (_body == null) Walk(World.Clock.FrameSeconds);
    }

    protected override void OnPhysicsStep()
    {
        if (_body != null) Walk(Clock.PhysicsStep);
    }

    protected override void OnDisabled()
    {
        _speed = 0f;
        Velocity = Vector3.Zero;
    }

    private void Walk(float seconds)
    {
        if (!_hasDestination || seconds <= 0f) return;
        if (_replan && !Plan()) return;

        var position = Transform.Position;
        while (_next < _path.Count - 1 && FlatDistance(position, _path[_next]) <= CornerReach) _next++;
        var remaining = DistanceLeft;
        var toStop = remaining - ArrivalRadius;
        var wanted = toStop <= 0f ? 0f : MathF.Min(Speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 1e-3f) * toStop));
        _speed = Maths.StepToward(_speed, wanted, MathF.Max(Acceleration, 0f) * seconds);

        var step = _speed * seconds;
        var moved = position;
        // Follow the corners, going round as many as this step reaches.
        while (step > 0f && _next < _path.Count)
        {
            var corner = new Vector3(_path[_next].X, moved.Y, _path[_next].Z);
            var gap = FlatDistance(moved, corner);
            if (gap > step)
            {
                moved += (corner - moved) / gap * step;
                break;
            }
            moved = corner;
            step -= gap;
            if (_next == _path.Count - 1) break;
            _next++;
        }

        var delta = moved - position;
        Velocity = delta / seconds;
        if (moved == position && wanted == 0f) _speed = 0f;
        Turn(delta, seconds);
        if (_body != null) _body.MoveTo(moved);
        else Transform.Position = moved;
    }

    private bool Plan()
    {
        if (_grid == null && !FindGrid()) return false;
        _replan = false;
        _plannedCell = _grid!.CellOf(_destination);
        _pathEndsAtDestination = _grid.FindPath(Transform.Position, _destination, _path);
        _next = _path.Count > 1 ? 1 : 0;
        return _path.Count > 0;
    }

    private bool FindGrid()
    {
        _grid = World.FindSingle<NavigationGrid>();
        if (_grid == null && !_reportedNoGrid)
        {
            _reportedNoGrid = true;
            Log.Error("{0}: no navigation grid in the scene to walk on", this);
        }
        return _grid != null;
    }

    private void Turn(Vector3 delta, float seconds)
    {
        var flat = new Vector3(delta.X, 0f, delta.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        Transform.Rotation = Maths.TurnToward(Transform.Rotation, Maths.Facing(flat), AngularSpeed * seconds);
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
