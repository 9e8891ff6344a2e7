using System.Numerics;

namespace Velmora.Core;

/// <summary>Makes its object a simulated body: dynamic (forces, gravity, contacts) or kinematic (moved by code).</summary>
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

    public Vector3 Velocity
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    /// <summary>An instantaneous push: changes the velocity by impulse / mass.</summary>
    public void ApplyImpulse(Vector3 impulse) => throw new NotImplementedException();

    /// <summary>Changes the velocity by this much whatever the mass.</summary>
    public void AddVelocityChange(Vector3 change) => throw new NotImplementedException();

    /// <summary>The body ends the next physics step at this world position.</summary>
    public void MoveTo(Vector3 position) => throw new NotImplementedException();
}
