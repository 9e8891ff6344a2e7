using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

/// <summary>Makes its object a simulated body: dynamic (forces, gravity, contacts) or kinematic (moved by code).</summary>
/// <remarks>
/// The body exists while the component is enabled and its object active; its velocity survives a deactivation.
/// The settings below may change at any time; the body follows them before its next use or physics step.
/// A kinematic body moves only at the velocity it is given and by <see cref="MoveTo"/>; making a body kinematic stops it.
/// Moving the object by hand makes the body jump there at the next physics step; turning it alone turns the body during that step.
/// After each step the object (and with it its children) takes the body's pose.
/// </remarks>
public sealed class RigidBody : Component
{
    public float Mass = 1f;
    public bool IsKinematic;
    public bool UseGravity = true;

    /// <summary>Linear damping per second.</summary>
    public float Drag;

    public float AngularDrag = 0.05f;

    /// <summary>Keeps the body from turning under contacts.</summary>
    public bool FreezeRotation;

    /// <summary>Sweeps fast motion so small bodies do not pass through thin ones.</summary>
    public bool ContinuousDetection;

    // Simulation state, kept by PhysicsWorld.
    internal JBody? Body;

    /// <summary>The simulated body kept while the component is switched off: static, without shapes, reused at the next attach.</summary>
    internal JBody? Parked;
    internal int AttachedIndex = -1;
    internal long SyncedVersion;
    internal int NestLevel;
    internal readonly List<Collider> Colliders = new();
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasTurnTarget;
    internal Quaternion TurnTarget;
    internal Vector3 StepStart;

    /// <summary>How far the body moved in the last physics step.</summary>
    internal Vector3 Travel;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;

    private Vector3 _savedVelocity;
    private Vector3 _savedAngularVelocity;
    private Vector3 _velocityBeforeMove;
    private Vector3 _spinBeforeTurn;
    private bool _appliedKinematic;
    private bool _appliedGravity;
    private bool _appliedFreeze;
    private bool _appliedContinuous;
    private float _appliedDrag = float.NaN;
    private float _appliedAngularDrag = float.NaN;
    private float _appliedMass = float.NaN;
    private bool _massReported;
    private bool _badValueReported;

    public Vector3 Velocity
    {
        get
        {
            if (Body == null) return _savedVelocity;
            ApplySettings();
            return Body.Velocity;
        }
        set
        {
            if (!Accept(value, "velocity")) return;
            if (Body == null)
            {
                _savedVelocity = value;
                return;
            }
            ApplySettings();
            Body.Velocity = value;
        }
    }

    /// <summary>Rotation speed in radians per second about the vector's direction.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (Body == null) return _savedAngularVelocity;
            ApplySettings();
            return Body.AngularVelocity;
        }
        set
        {
            if (!Accept(value, "angular velocity")) return;
            if (Body == null)
            {
                _savedAngularVelocity = value;
                return;
            }
            ApplySettings();
            Body.AngularVelocity = value;
        }
    }

    /// <summary>An instantaneous push: changes the velocity by impulse / mass.</summary>
    /// <remarks>A kinematic body ignores it.</remarks>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (!Accept(impulse, "impulse")) return;
        if (Body != null) ApplySettings();
        if (IsKinematic) return;
        Velocity += impulse / EffectiveMass;
    }

    /// <summary>Changes the velocity by this much whatever the mass.</summary>
    /// <remarks>A kinematic body ignores it.</remarks>
    public void AddVelocityChange(Vector3 change)
    {
        if (!Accept(change, "velocity change")) return;
        if (Body != null) ApplySettings();
        if (IsKinematic) return;
        Velocity += change;
    }

    /// <summary>The body ends the next physics step at this world position.</summary>
    /// <remarks>Contacts on the way may stop a dynamic body short; its velocity is the same after the step as before.</remarks>
    public void MoveTo(Vector3 position)
    {
        if (Body == null || !Accept(position, "target position")) return;
        HasMoveTarget = true;
        MoveTarget = position;
    }

    protected override void OnEnabled() => World.Physics.Attach(this);
    protected override void OnDisabled() => World.Physics.Detach(this);
    protected override void OnDestroyed() => World.Physics.Release(this);

    /// <summary>Refuses values that are not finite (they would poison the simulation), with one error line per body.</summary>
    private bool Accept(Vector3 v, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return true;
        if (!_badValueReported)
        {
            _badValueReported = true;
            Log.Error("{0}: ignored a {1} that is not finite: {2}.", this, what, v);
        }
        return false;
    }

    private float EffectiveMass => float.IsFinite(Mass) && Mass > 0f ? Mass : 1f;

    /// <summary>Takes a new or parked simulated body, placed at the object with the component's settings and the saved velocities.</summary>
    internal void Bind(JBody body)
    {
        var p = Transform.Position;
        var q = Transform.Rotation;
        if (float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W))
        {
            body.Position = p;
            body.Orientation = q;
        }
        else
        {
            Log.Error("{0}: placement {1} is not finite; the body starts at the origin.", this, p);
            body.Position = Vector3.Zero;
            body.Orientation = Quaternion.Identity;
        }
        Body = body;
        _appliedKinematic = !IsKinematic;
        _appliedGravity = !UseGravity;
        _appliedFreeze = !FreezeRotation;
        _appliedContinuous = !ContinuousDetection;
        _appliedDrag = _appliedAngularDrag = _appliedMass = float.NaN;
        ApplySettings();
        body.Data.DeltaVelocity = Vector3.Zero;
        body.Data.DeltaAngularVelocity = Vector3.Zero;
        body.Velocity = _savedVelocity;
        body.AngularVelocity = _savedAngularVelocity;
        WrittenPosition = body.Position;
        WrittenRotation = body.Orientation;
        SyncedVersion = Transform.Version;
    }

    /// <summary>Keeps the velocity for the next attach and forgets the simulated body.</summary>
    internal void ReleaseBody()
    {
        var body = Body!;
        HasMoveTarget = false;
        HasTurnTarget = false;
        _savedVelocity = body.Velocity;
        _savedAngularVelocity = body.AngularVelocity;
        Body = null;
    }

    /// <summary>Brings the simulated body in line with the component's settings.</summary>
    internal void ApplySettings()
    {
        var body = Body!;
        if (IsKinematic != _appliedKinematic)
        {
            _appliedKinematic = IsKinematic;
            body.MotionType = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (IsKinematic)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
        if (UseGravity != _appliedGravity)
        {
            _appliedGravity = UseGravity;
            body.AffectedByGravity = UseGravity;
        }
        if (Drag != _appliedDrag || AngularDrag != _appliedAngularDrag)
        {
            _appliedDrag = Drag;
            _appliedAngularDrag = AngularDrag;
            body.Damping = (StepDamping(Drag), StepDamping(AngularDrag));
        }
        if (FreezeRotation != _appliedFreeze)
        {
            _appliedFreeze = FreezeRotation;
            body.AllowedMotion = FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        }
        if (ContinuousDetection != _appliedContinuous)
        {
            _appliedContinuous = ContinuousDetection;
            body.EnableCcd = ContinuousDetection;
        }
        if (!Mass.Equals(_appliedMass))
        {
            _appliedMass = Mass;
            if (!(float.IsFinite(Mass) && Mass > 0f) && !_massReported)
            {
                _massReported = true;
                Log.Error("{0}: mass {1} is not positive; using 1.", this, Mass);
            }
            body.SetMassInertia(EffectiveMass);
        }
    }

    /// <summary>Recomputes inertia after the body's shapes changed, keeping the mass.</summary>
    internal void RefreshMass() => Body!.SetMassInertia(EffectiveMass);

    /// <summary>Sets the velocity that lands the body on its target in one step, damping held off.</summary>
    /// <remarks>The simulation applies the velocity change it took from gravity and forces at the end of the last step during this one; it is taken off.</remarks>
    internal void BeginMove(float seconds)
    {
        var body = Body!;
        _velocityBeforeMove = body.Velocity;
        if (_appliedDrag > 0f) body.Damping = (0f, body.Damping.angular);
        body.Velocity = (MoveTarget - (Vector3)body.Position) / seconds - (Vector3)body.Data.DeltaVelocity;
    }

    internal void RestoreAfterMove()
    {
        var body = Body!;
        HasMoveTarget = false;
        if (_appliedDrag > 0f) body.Damping = (StepDamping(_appliedDrag), body.Damping.angular);
        body.Velocity = _velocityBeforeMove;
    }

    /// <summary>True when every shape on the body is a sphere about its centre, so turning the body moves none of them.</summary>
    internal bool TurnInvariant { get; private set; } = true;

    internal void RefreshTurnInvariance()
    {
        var invariant = true;
        for (var i = 0; i < Colliders.Count && invariant; i++)
            invariant = Colliders[i].BuiltShape == ColliderShape.Sphere && Colliders[i].LocalOffset.LengthSquared() < 1e-12f;
        TurnInvariant = invariant;
    }

    /// <summary>True when the body may turn by angular velocity (it does not when its rotation is frozen).</summary>
    internal bool CanTurn => !_appliedFreeze;

    /// <summary>Sets the angular velocity that turns the body to its target rotation in one step, damping held off.</summary>
    internal void BeginTurn(float seconds)
    {
        var body = Body!;
        _spinBeforeTurn = body.AngularVelocity;
        var turn = Quaternion.Normalize(TurnTarget * Quaternion.Conjugate(body.Orientation));
        if (turn.W < 0f) turn = -turn;
        var axis = new Vector3(turn.X, turn.Y, turn.Z);
        var sine = axis.Length();
        var spin = sine > 1e-9f ? axis / sine * (2f * MathF.Atan2(sine, turn.W) / seconds) : Vector3.Zero;
        if (_appliedAngularDrag > 0f) body.Damping = (body.Damping.linear, 0f);
        body.AngularVelocity = spin - (Vector3)body.Data.DeltaAngularVelocity;
    }

    internal void RestoreAfterTurn()
    {
        var body = Body!;
        HasTurnTarget = false;
        if (_appliedAngularDrag > 0f) body.Damping = (body.Damping.linear, StepDamping(_appliedAngularDrag));
        body.AngularVelocity = _spinBeforeTurn;
    }

    /// <summary>The share of velocity lost per fixed step for a per-second drag.</summary>
    private static float StepDamping(float perSecond)
    {
        if (!(perSecond > 0f)) return 0f;
        var d = perSecond * Clock.PhysicsStep;
        return d / (1f + d);
    }
}
