namespace Velmora.Core;

/// <summary>What a resumable routine waits for before its next step.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Seconds;

    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Seconds = seconds;
    }

    /// <summary>Resumes in the first later frame at which this many scaled seconds have passed.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds);

    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);

    /// <summary>Resumes after the frame has been drawn.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0f);

    /// <summary>Resumes after the next physics step and its contacts.</summary>
    public static Wait NextPhysicsStep => new(WaitKind.PhysicsStep, 0f);

    /// <summary>
    /// Waits to be woken (<see cref="Component.WakeRoutine"/>): the routine's work is done for now, but it stays with its body, so
    /// that work started again makes nothing new. Stopping it, or switching its object off, ends it as ever.
    /// </summary>
    public static Wait Idle => new(WaitKind.Idle, 0f);
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    PhysicsStep,
    Idle,
}
