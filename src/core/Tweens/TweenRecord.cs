using System.Numerics;

namespace Velmora.Core;

internal enum TweenKind
{
    Value,
    Move,
    Scale,
    RotateBy,
}

/// <summary>The state of one tween; records are reused, so handles check the generation.</summary>
internal sealed class TweenRecord
{
    public int Generation;
    public bool Alive;
    public TweenKind Kind;
    public Component? Owner;
    public Transform? Target;
    public Ease Ease;
    public float Duration;
    public float DelayLeft;
    public float Elapsed;
    public bool Looping;
    public bool Began;
    public long IssuedFrame;
    public float FromValue;
    public float ToValue;
    public Vector3 From;
    public Vector3 To;
    public RelativeTo Space;
    public Quaternion StartRotation;
    public Action<float>? Updated;
    public Action? Completed;

    /// <summary>The component or object the tween belongs to has been destroyed.</summary>
    public bool IsOrphaned => Kind == TweenKind.Value ? Owner!.IsDestroyed : Target!.Object.IsDestroyed;

    /// <summary>Its object is queued for destruction at the end of this frame.</summary>
    public bool IsLeaving => (Kind == TweenKind.Value ? Owner!.Object : Target!.Object).PendingDestroy;

    /// <summary>What a message about this tween names.</summary>
    public object Source => Kind == TweenKind.Value ? Owner! : Target!.Object;

    public void Kill()
    {
        Alive = false;
        Generation++;
        Owner = null;
        Target = null;
        Updated = null;
        Completed = null;
    }
}
