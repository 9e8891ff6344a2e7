using System.Numerics;

namespace Velmora.Core;

/// <summary>Base of a character's movement: turns a movement direction into the velocity of its rigid body and turns the
/// character toward where it goes. Subclasses supply the input and the animation.</summary>
/// <remarks>
/// Each frame: <see cref="InputStep"/>, then, unless <see cref="Paused"/>, the turn toward the movement direction and
/// <see cref="AnimateStep"/>. Each physics step: the body's horizontal velocity moves toward <see cref="ComputeDesiredVelocity"/>
/// (gravity keeps the vertical part). With a direction, friction swings the velocity the body carries round to it and
/// <see cref="Acceleration"/> brings it to the desired speed; without one, friction and <see cref="Deceleration"/> brake it to rest.
/// A paused character is held: its horizontal velocity is zero and it does not turn.
/// </remarks>
public abstract class CharacterMover : Component
{
    /// <summary>Units per second squared toward the desired velocity.</summary>
    public float Acceleration = 20f;

    /// <summary>Units per second squared of braking while there is no movement direction.</summary>
    public float Deceleration = 20f;

    /// <summary>Per second: how fast the velocity swings to a new direction, and braking in proportion to speed without one.</summary>
    public float Friction = 8f;

    /// <summary>Degrees per second the character turns toward its movement direction.</summary>
    public float AngularSpeed = 540f;

    public bool Paused;

    private float _maxSpeed = 5f;

    /// <summary>Where the character means to go, in world space; its length scales the desired speed.</summary>
    public Vector3 MovementDirection { get; set; }

    /// <summary>The desired speed for a movement direction of length 1; never below 0.</summary>
    public float MaxSpeed
    {
        get => _maxSpeed;
        set => _maxSpeed = float.IsNaN(value) ? 0f : MathF.Max(0f, value);
    }

    /// <summary>The body this controller moves, found on creation on the same object.</summary>
    public RigidBody? Body { get; private set; }

    /// <summary>The character's animator on its object or a child, found on creation; may be absent.</summary>
    public PoseAnimator? Animator { get; private set; }

    /// <summary>Finds the body and the animator, then validates the settings; subclasses run it first in their own.</summary>
    protected override void OnCreate()
    {
        Body = Get<RigidBody>();
        Animator = GetInChildren<PoseAnimator>(includeInactive: true);
        ValidateSettings();
    }

    /// <summary>Brings the settings into their valid ranges (none below 0).</summary>
    public virtual void ValidateSettings()
    {
        Acceleration = NotNegative(Acceleration);
        Deceleration = NotNegative(Deceleration);
        Friction = NotNegative(Friction);
        AngularSpeed = NotNegative(AngularSpeed);
        MaxSpeed = _maxSpeed;
    }

    /// <summary>Sets <see cref="MovementDirection"/> for this frame.</summary>
    protected virtual void InputStep() { }

    /// <summary>Drives the animator from the movement; runs after the turn, unless paused.</summary>
    protected virtual void AnimateStep() { }

    /// <summary>The velocity the body is brought toward: the movement direction times the maximum speed.</summary>
    protected virtual Vector3 ComputeDesiredVelocity() => MovementDirection * MaxSpeed;

    protected sealed override void OnFrame()
    {
        InputStep();
        if (Paused) return;
        Turn(World.Clock.FrameSeconds);
        AnimateStep();
    }

    protected sealed override void OnPhysicsStep()
    {
        if (Body == null) return;
        var velocity = Body.Velocity;
        var horizontal = new Vector3(velocity.X, 0f, velocity.Z);
        if (Paused) horizontal = Vector3.Zero;
        else
        {
            var desired = ComputeDesiredVelocity();
            horizontal = Approach(horizontal, new Vector3(desired.X, 0f, desired.Z), Clock.PhysicsStep);
        }
        Body.Velocity = new Vector3(horizontal.X, velocity.Y, horizontal.Z);
    }

    private Vector3 Approach(Vector3 velocity, Vector3 desired, float seconds)
    {
        var wanted = desired.Length();
        var speed = velocity.Length();
        if (wanted > 1e-5f)
        {
            velocity -= (velocity - desired / wanted * speed) * MathF.Min(Friction * seconds, 1f);
            return Maths.StepToward(velocity, desired, Acceleration * seconds);
        }
        if (speed < 1e-5f) return Vector3.Zero;
        var slowed = MathF.Max(0f, speed - (Friction * speed + Deceleration) * seconds);
        return velocity * (slowed / speed);
    }

    private void Turn(float seconds)
    {
        var direction = MovementDirection;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-10f) return;
        Transform.Rotation = Maths.TurnToward(Transform.Rotation, Maths.Facing(flat), AngularSpeed * seconds);
    }

    private static float NotNegative(float value) => float.IsNaN(value) ? 0f : MathF.Max(0f, value);
}
