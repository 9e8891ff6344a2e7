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
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private bool _continuousDetection;

    public float Mass
    {
        get => _mass;
        set { _mass = value; SettingsEdited(); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; SettingsEdited(); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; SettingsEdited(); }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = value; SettingsEdited(); }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = value; SettingsEdited(); }
    }

    /// <summary>Keeps the body from turning under contacts.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; SettingsEdited(); }
    }

    /// <summary>Sweeps fast motion so small bodies do not pass through thin ones.</summary>
    public bool ContinuousDetection
    {
        get => _continuousDetection;
        set { _continuousDetection = value; SettingsEdited(); }
    }

    // Simulation state, kept by PhysicsWorld.
    internal JBody? Body;

    /// <summary>The simulated body kept while the component is switched off: static, without shapes, reused at the next attach.</summary>
    internal JBody? Parked;

    /// <summary>The body's place in the physics world's slots while attached.</summary>
    internal int AttachedIndex = -1;
    internal readonly List<Collider> Colliders = new();

    private Vector3 _savedVelocity;
    private Vector3 _savedAngularVelocity;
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
    public void Push(Vector3 impulse)
    {
        if (!Accept(impulse, "impulse")) return;
        if (Body != null) ApplySettings();
        if (IsKinematic) return;
        Velocity += impulse / EffectiveMass;
    }

    /// <summary>Changes the velocity by this much whatever the mass.</summary>
    /// <remarks>A kinematic body ignores it.</remarks>
    public void AddToVelocity(Vector3 change)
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
        World.Physics.SetMoveTarget(this, position);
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

    internal float EffectiveMass => float.IsFinite(Mass) && Mass > 0f ? Mass : 1f;

    private void SettingsEdited()
    {
        if (Body != null) World.Physics.SettingsEdited(this);
    }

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
    }

    /// <summary>Keeps the velocity for the next attach and forgets the simulated body.</summary>
    internal void ReleaseBody()
    {
        var body = Body!;
        _savedVelocity = body.Velocity;
        _savedAngularVelocity = body.AngularVelocity;
        Body = null;
    }

    /// <summary>Brings the simulated body in line with the component's settings.</summary>
    internal void ApplySettings()
    {
        var body = Body!;
        var changed = false;
        if (IsKinematic != _appliedKinematic)
        {
            changed = true;
            _appliedKinematic = IsKinematic;
            body.MotionType = IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (IsKinematic)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            else
            {
                World.Physics.PairsChanged(body);
            }
        }
        if (UseGravity != _appliedGravity)
        {
            changed = true;
            _appliedGravity = UseGravity;
            body.AffectedByGravity = UseGravity;
        }
        if (Drag != _appliedDrag || AngularDrag != _appliedAngularDrag)
        {
            changed = true;
            _appliedDrag = Drag;
            _appliedAngularDrag = AngularDrag;
            body.Damping = (StepDamping(Drag), StepDamping(AngularDrag));
        }
        if (FreezeRotation != _appliedFreeze)
        {
            changed = true;
            _appliedFreeze = FreezeRotation;
            body.AllowedMotion = FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        }
        if (ContinuousDetection != _appliedContinuous)
        {
            changed = true;
            _appliedContinuous = ContinuousDetection;
            body.EnableCcd = ContinuousDetection;
        }
        if (!Mass.Equals(_appliedMass))
        {
            changed = true;
            _appliedMass = Mass;
            if (!(float.IsFinite(Mass) && Mass > 0f) && !_massReported)
            {
                _massReported = true;
                Log.Error("{0}: mass {1} is not positive; using 1.", this, Mass);
            }
            body.SetMassInertia(EffectiveMass);
        }
        if (changed) World.Physics.SettingsApplied(this);
    }

    /// <summary>Recomputes inertia after the body's shapes changed, keeping the mass.</summary>
    internal void RefreshMass() => Body!.SetMassInertia(EffectiveMass);

    /// <summary>True when the body may turn by angular velocity (it does not when its rotation is frozen).</summary>
    internal bool CanTurn => !_appliedFreeze;

    /// <summary>Share of linear and angular velocity lost per step, as applied.</summary>
    internal (float Linear, float Angular) StepDampings => (StepDamping(_appliedDrag), StepDamping(_appliedAngularDrag));

    /// <summary>The share of velocity lost per fixed step for a per-second drag.</summary>
    private static float StepDamping(float perSecond)
    {
        if (!(perSecond > 0f)) return 0f;
        var d = perSecond * Clock.PhysicsStep;
        return d / (1f + d);
    }
}
