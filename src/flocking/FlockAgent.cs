using System.Runtime.CompilerServices;

/// <summary>A member of a flock, moved through its rigid body.</summary>
public sealed class FlockAgent : Component
{
    private Flock? agentFLock;
    private Collider? agentCollider;
    private RigidBody? rb3D;
    private bool moving;
    private BodyMover _mover;

    public Flock? AgentFlock => agentFLock;

    /// <summary>The agent's own collider, left out of its neighbour list.</summary>
    public Collider? AgentCollider => agentCollider;

    /// <summary>The body the agent moves.</summary>
    internal RigidBody? Body => rb3D;

    /// <summary>False while frozen: <see cref="Move"/> does nothing.</summary>
    public bool Moving => moving;

    // Known from creation, so a flock that freezes or wakes its agents before they begin reaches their bodies.
    protected override void OnCreate()
    {
        rb3D = Get<RigidBody>();
        agentCollider = Get<Collider>();
    }

    // A body or collider added to the object after the agent is found here.
    protected override void OnBegin()
    {
        rb3D ??= Get<RigidBody>();
        agentCollider ??= Get<Collider>();
    }

    /// <summary>The height the agent had when it joined its flock; a wandering flock holds it there.</summary>
    public float CruiseHeight { get; private set; }

    public void Initialize(Flock flock)
    {
        agentFLock = flock;
        moving = true;
        CruiseHeight = Transform.Position.Y;
    }

    /// <summary>Lets the physics move the body again.</summary>
    public void RBActivate()
    {
        if (rb3D != null) rb3D.IsKinematic = false;
    }

    /// <summary>One frame of motion: faces along the velocity (units per second) and sends the body there.</summary>
    public void Move(Vector3 displacement)
    {
        if (moving) Apply(Facing(displacement, displacement.Length(), out _), displacement);
    }

    /// <summary>The rotation a move of that velocity and length turns an agent to: forward along the move, right level; <see cref="Maths.Facing(Vector3, Vector3)"/> with the world up, but for rounding.</summary>
    /// <param name="heading">The forward axis of that rotation: the move's direction, or +z for a move too short to face along.</param>
    /// <remarks>
    /// A turn about y, then one about the agent's own x, each made from its half angle's sine and cosine up to a common scale, so
    /// that one square root and one division finish the whole rotation.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion Facing(Vector3 move, float length, out Vector3 heading)
    {
        if (!(length > 1e-5f))
        {
            heading = Vector3.UnitZ;
            return Quaternion.Identity;
        }
        heading = move / length;
        var level = move.X * move.X + move.Z * move.Z;
        // Straight up or down the level right axis is undefined; the runtime picks one.
        if (level < 1e-10f * length * length) return Maths.Facing(heading, Maths.Up);
        var flat = MathF.Sqrt(level);
        // Facing back along -z, flat + z would cancel: the same half angle from the other side of the circle.
        var (yawSine, yawCosine) = move.Z >= 0f ? (move.X, flat + move.Z) : (MathF.CopySign(flat - move.Z, move.X), MathF.Abs(move.X));
        var (pitchSine, pitchCosine) = (-move.Y, length + flat);
        var scale = 1f / MathF.Sqrt((yawSine * yawSine + yawCosine * yawCosine) * (pitchSine * pitchSine + pitchCosine * pitchCosine));
        return new Quaternion(yawCosine * pitchSine * scale, yawSine * pitchCosine * scale, -yawSine * pitchSine * scale, yawCosine * pitchCosine * scale);
    }

    /// <summary><see cref="Move"/> with its rotation worked out.</summary>
    internal void Apply(Quaternion facing, Vector3 displacement)
    {
        Transform.Rotation = facing;
        // A killed agent stays in its flock; its body is out of the simulation and is left where it is.
        if (rb3D is { IsEnabledInScene: true })
            _mover.MoveBy(rb3D, displacement * World.Clock.FrameSeconds);
    }

    /// <summary>The body's share of <see cref="Apply(Quaternion, Vector3)"/>, for an agent its flock knows to be at <paramref name="position"/> and has turned, with the frame's figures read once for the swarm.</summary>
    internal void Send(Vector3 position, Vector3 offset, long steps)
    {
        if (rb3D is { IsEnabledInScene: true }) _mover.MoveBy(rb3D, position, offset, steps);
    }

    /// <summary>Puts the agent straight at a place, its body too, dropping any move asked for this step.</summary>
    public void PlaceAt(Vector3 position)
    {
        Transform.Position = position;
        _mover = default;
        rb3D?.MoveTo(position);
    }

    public void Freeze(bool val)
    {
        if (rb3D != null) rb3D.IsKinematic = val;
        moving = !val;
    }
}
