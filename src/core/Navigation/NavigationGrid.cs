using System.Numerics;

namespace Velmora.Core;

/// <summary>The scene's walkable area: a grid of square cells over its object's ground, with the cells under obstacles blocked.</summary>
/// <remarks>
/// The grid lies in the world's xz plane, centred on its object. It is baked at start (or when an agent first needs it):
/// every solid, enabled collider on the obstacle layers blocks the cells whose centres lie within <see cref="AgentRadius"/>
/// of its footprint, except the ground's own colliders and colliders that move with a rigid body or an agent.
/// Obstacles are taken as upright: a box or capsule blocks its outline seen from above.
/// </remarks>
public sealed class NavigationGrid : Component
{
    /// <summary>Cells one grid may have (2048 by 2048).</summary>
    public const int MaxCells = 1 << 22;

    /// <summary>Side of one cell in scene units.</summary>
    public float CellSize = 0.5f;

    /// <summary>Half the area's size along x and z; zero takes it from a box collider on the ground.</summary>
    public Vector2 Extents;

    /// <summary>Layers whose colliders are obstacles.</summary>
    public LayerSet ObstacleLayers = LayerSet.Everything;

    /// <summary>Clearance an agent keeps from obstacles.</summary>
    public float AgentRadius = 0.5f;

    private readonly List<Collider> _colliders = new();
    private bool[] _walkable = [];
    private GridPathfinder? _pathfinder;
    private Vector2 _origin;

    public bool IsBaked { get; private set; }

    /// <summary>Cells along x.</summary>
    public int Width { get; private set; }

    /// <summary>Cells along z.</summary>
    public int Depth { get; private set; }

    /// <summary>World x and z of the grid's corner with the smallest coordinates.</summary>
    public Vector2 Origin => _origin;

    public bool IsWalkable(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth && _walkable[x + z * Width];

    /// <summary>The cell under a world point, clamped to the grid.</summary>
    public (int X, int Z) CellOf(Vector3 point) => (
        Maths.Clamp((int)MathF.Floor((point.X - _origin.X) / CellSize), 0, Width - 1),
        Maths.Clamp((int)MathF.Floor((point.Z - _origin.Y) / CellSize), 0, Depth - 1));

    /// <summary>The world centre of a cell, at the given height.</summary>
    public Vector3 CellCentre(int x, int z, float y) => new(_origin.X + (x + 0.5f) * CellSize, y, _origin.Y + (z + 0.5f) * CellSize);

    protected override void OnBegin() => EnsureBaked();

    public void EnsureBaked()
    {
        if (!IsBaked) Bake();
    }

    /// <summary>Rebuilds the grid from the obstacles where they stand now.</summary>
    public void Bake()
    {
        IsBaked = true;
        var extents = Extents.X > 0f && Extents.Y > 0f ? Extents : GroundExtents();
        if (!(CellSize > 0f) || !(extents.X > 0f && extents.Y > 0f))
        {
            Log.Error("{0}: a navigation grid needs a CellSize above 0 and Extents (or a box collider on the ground); it has no cells", this);
            BakeEmpty();
            return;
        }
        var across = Math.Max(1.0, Math.Ceiling(2.0 * extents.X / CellSize));
        var along = Math.Max(1.0, Math.Ceiling(2.0 * extents.Y / CellSize));
        if (across * along > MaxCells)
        {
            Log.Error("{0}: a navigation grid of {1} by {2} cells is more than {3}; raise CellSize or lower Extents; it has no cells",
                this, across, along, MaxCells);
            BakeEmpty();
            return;
        }
        var centre = Transform.Position;
        Width = (int)across;
        Depth = (int)along;
        _origin = new Vector2(centre.X - Width * CellSize * 0.5f, centre.Z - Depth * CellSize * 0.5f);
        _walkable = new bool[Width * Depth];
        Array.Fill(_walkable, true);

        _colliders.Clear();
        foreach (var root in World.Scene.Roots) root.GetAllInChildren(_colliders);
        foreach (var collider in _colliders)
            if (IsObstacle(collider)) Block(collider);
        _colliders.Clear();

        _pathfinder = new GridPathfinder(this, _walkable);
    }

    /// <summary>Fills the corners of a path from one point to another over walkable cells; false when only a part of the way is walkable.</summary>
    /// <remarks>The path starts at the start point and ends at the destination, or at the nearest cell reachable toward it.</remarks>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBaked();
        return _pathfinder!.Find(from, to, corners);
    }

    private void BakeEmpty()
    {
        Width = Depth = 0;
        _walkable = [];
        _pathfinder = new GridPathfinder(this, _walkable);
    }

    private Vector2 GroundExtents()
    {
        var box = Get<Collider>();
        if (box is not { Shape: ColliderShape.Box }) return Vector2.Zero;
        var size = box.Size * Vector3.Abs(Transform.WorldScale);
        return new Vector2(size.X, size.Z) * 0.5f;
    }

    private bool IsObstacle(Collider c) =>
        c.IsEnabledInScene && !c.IsTrigger && c.Object != Object && ObstacleLayers.Contains(c.Object.Layer)
        && c.Object.GetInParent<RigidBody>() == null && c.Object.GetInParent<NavigationAgent>() == null;

    private void Block(Collider c)
    {
        var footprint = ObstacleFootprint.Of(c, AgentRadius);
        var (x0, z0) = CellOf(new Vector3(footprint.Min.X, 0f, footprint.Min.Y));
        var (x1, z1) = CellOf(new Vector3(footprint.Max.X, 0f, footprint.Max.Y));
        for (var z = z0; z <= z1; z++)
        for (var x = x0; x <= x1; x++)
        {
            var centre = CellCentre(x, z, 0f);
            if (footprint.Covers(new Vector2(centre.X, centre.Z))) _walkable[x + z * Width] = false;
        }
    }
}
