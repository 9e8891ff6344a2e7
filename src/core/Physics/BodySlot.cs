using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

/// <summary>What the physics step reads and writes of one attached body, kept in an array in attach order.</summary>
/// <remarks>
/// A swarm's bodies are scattered over the heap among their objects' other data; the step's passes stream through these
/// slots instead and reach into the body component only when its settings changed.
/// </remarks>
internal struct BodySlot
{
    public RigidBody Component;
    public JBody Body;
    public Transform Transform;
    public List<Collider> Colliders;

    /// <summary>Transform version last seen by the simulation.</summary>
    public long SyncedVersion;

    /// <summary>How many bodies sit between this one and the scene root.</summary>
    public int NestLevel;

    /// <summary>The component's settings changed since the simulated body last took them.</summary>
    public bool SettingsChanged;

    /// <summary>The body may turn by angular velocity (its rotation is not frozen).</summary>
    public bool CanTurn;

    /// <summary>Every shape on the body is a sphere about its centre, so turning the body moves none of them.</summary>
    public bool TurnInvariant;

    /// <summary>The body's only collider, if it has just one; its place in the collider list, and whether only its record moves.</summary>
    public Collider? Sole;
    public int SoleIndex;
    public int SoleSerial;
    public int SoleGeneration;
    public bool SoleFollowsRecord;

    /// <summary>Colliders on the body's own object move with it in the body passes; the world scale they were built at.</summary>
    public bool HasOwnColliders;
    public Vector3 OwnScale;

    /// <summary>A crowd body: kept apart from the other crowd bodies by the crowd pass, not by the simulation (see <see cref="CrowdSpacing"/>).</summary>
    public bool Crowd;

    /// <summary>A crowd body nothing but other crowd bodies is near: asleep in the simulation, moved by the crowd pass alone.</summary>
    public bool Free;

    public float InverseMass;

    /// <summary>Read as the step begins for a crowd body: where its velocity takes it, and whether it is in contact with anything the simulation handles.</summary>
    public Vector3 Ahead;
    public bool Touching;

    public bool HasMoveTarget;
    public bool HasTurnTarget;
    public Vector3 MoveTarget;

    /// <summary>The component's drag slows the body (see <see cref="SlotMotion.LinearDamping"/>).</summary>
    public bool Damped;

    public Vector3 StepStart;

    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;

    /// <summary>Sets the velocity that lands the body on its target in one step, damping held off.</summary>
    /// <remarks>The simulation applies the velocity change it took from gravity and forces at the end of the last step during this one; it is taken off.</remarks>
    public void BeginMove(ref SlotMotion motion, float seconds)
    {
        motion.VelocityBeforeMove = Body.Velocity;
        if (motion.LinearDamping > 0f) Body.Damping = (0f, Body.Damping.angular);
        Body.Velocity = (MoveTarget - (Vector3)Body.Position) / seconds - (Vector3)Body.Data.DeltaVelocity;
    }

    public void RestoreAfterMove(ref SlotMotion motion)
    {
        HasMoveTarget = false;
        if (motion.LinearDamping > 0f) Body.Damping = (motion.LinearDamping, Body.Damping.angular);
        Body.Velocity = motion.VelocityBeforeMove;
    }

    /// <summary>Sets the angular velocity that turns the body to its target rotation in one step, damping held off.</summary>
    public void BeginTurn(ref SlotMotion motion, float seconds)
    {
        motion.SpinBeforeTurn = Body.AngularVelocity;
        var turn = Quaternion.Normalize(motion.TurnTarget * Quaternion.Conjugate(Body.Orientation));
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        var sine = axis.Length();
        var spin = sine > 1e-9f ? axis / sine * (2f * MathF.Atan2(sine, turn.W) / seconds) : Vector3.Zero;
        if (motion.AngularDamping > 0f) Body.Damping = (Body.Damping.linear, 0f);
        Body.AngularVelocity = spin - (Vector3)Body.Data.DeltaAngularVelocity;
    }

    public void RestoreAfterTurn(ref SlotMotion motion)
    {
        HasTurnTarget = false;
        if (motion.AngularDamping > 0f) Body.Damping = (Body.Damping.linear, motion.AngularDamping);
        Body.AngularVelocity = motion.SpinBeforeTurn;
    }
}

/// <summary>
/// What a slot needs only while its body is moved or turned to a target through the simulation: kept beside the slots, so that the
/// passes over thousands of crowd bodies, which never do that, stream less.
/// </summary>
internal struct SlotMotion
{
    /// <summary>Share of linear and angular velocity lost per step, as applied from the component's drags.</summary>
    public float LinearDamping;
    public float AngularDamping;

    public Quaternion TurnTarget;
    public Vector3 VelocityBeforeMove;
    public Vector3 SpinBeforeTurn;
}
