using System.Numerics;

namespace Velmora.Core;

/// <summary>Keeps its object at an offset from a target, smoothed, and optionally turned to look at the target.</summary>
/// <remarks>Moves after every frame's updates, so it sees where the target ended the frame; it snaps into place at start.</remarks>
public sealed class FollowCamera : Component
{
    public Transform? Target;

    /// <summary>World-space offset from the target to the camera.</summary>
    public Vector3 Offset = new(0f, 9f, -8f);

    /// <summary>Seconds the camera takes to catch up with a moving target; 0 keeps it exactly in place.</summary>
    public float Smoothing = 0.15f;

    public bool LookAtTarget = true;

    /// <summary>Point looked at, relative to the target's position.</summary>
    public Vector3 LookOffset = new(0f, 1f, 0f);

    private Vector3 _velocity;

    protected override void OnBegin() => Snap();

    protected override void OnLateFrame()
    {
        if (Target == null || Target.Object.IsDestroyed) return;
        var desired = Target.Position + Offset;
        var dt = World.Clock.FrameSeconds;
        Transform.Position = Smoothing <= 0f ? desired : Maths.DampTowards(Transform.Position, desired, ref _velocity, Smoothing, dt);
        if (LookAtTarget) Transform.Face(Target.Position + LookOffset);
    }

    /// <summary>Jumps straight to the offset position, dropping any smoothing in progress.</summary>
    public void Snap()
    {
        if (Target == null) return;
        _velocity = Vector3.Zero;
        Transform.Position = Target.Position + Offset;
        if (LookAtTarget) Transform.Face(Target.Position + LookOffset);
    }
}
