/// <summary>Walks a leader body back and forth across an area in straight legs at a constant speed; its children are the swarm.</summary>
/// <remarks>Stopped until <see cref="StartMoving"/>; it does not react to the player.</remarks>
public sealed class FlockManager : Component
{
    /// <summary>Travel speed in units per second.</summary>
    public float velocity = 5f;

    /// <summary>The leader's body; the one on this object when left empty.</summary>
    public RigidBody? rb3D;

    public Vector3 destination;

    /// <summary>Unit travel direction, horizontal.</summary>
    public Vector3 dir = new(0f, 0f, -1f);

    public bool isStopped = true;
    public bool minMaxX = true;
    public bool minMaxZ;
    public Collider? colliderB;

    private BodyMover _mover;

    protected override void OnBegin()
    {
        rb3D ??= Get<RigidBody>();
        velocity *= LoopGrowth.Now(World).speed;
    }

    protected override void OnFrame()
    {
        if (isStopped) return;
        _mover.MoveBy(rb3D!, dir * velocity * World.Clock.FrameSeconds);
        if (Vector3.DistanceSquared(Transform.Position, destination) < 5f) SetNextDir(false);
    }

    /// <summary>Starts travelling inside the area for good, with a random first side.</summary>
    public void StartMoving(Collider col)
    {
        colliderB = col;
        SetNextDir(true);
        var area = col.Bounds;
        Log.Line("{0}||{1}||{2}", area.Extents, area.Min, area.Max);
        isStopped = false;
    }

    /// <summary>Plans the next straight leg and turns every child so its right-hand side points along it.</summary>
    public void SetNextDir(bool randomize)
    {
        var from = Transform.Position;
        destination = AreaDestination.Next(colliderB!.Bounds, from, randomize, ref minMaxX, ref minMaxZ, World.Random);
        dir = Maths.NormalizeSafe(new Vector3(destination.X - from.X, 0f, destination.Z - from.Z));
        var facing = Vector3.Transform(dir, Maths.AboutAxis(-90f, Maths.Up));
        for (var i = 0; i < Transform.Children.Count; i++) Transform.ChildAt(i).Forward = facing;
    }
}
