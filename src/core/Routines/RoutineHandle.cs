namespace Velmora.Core;

/// <summary>Refers to one run of a routine; a stale handle (finished or stopped run) stops nothing.</summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    internal readonly RoutineRecord? Record;
    internal readonly int Generation;

    internal RoutineHandle(RoutineRecord record)
    {
        Record = record;
        Generation = record.Generation;
    }

    /// <summary>True while the run this handle refers to has not finished or been stopped.</summary>
    public bool IsRunning => Record != null && Record.Generation == Generation && Record.Alive;

    /// <summary>True while the run waits idle (<see cref="Wait.Idle"/>), to be woken.</summary>
    public bool IsIdle => IsRunning && !Record!.Stepping && Record.Kind == WaitKind.Idle;

    public bool Equals(RoutineHandle other) => Record == other.Record && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Record, Generation);
    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);
    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal sealed class RoutineRecord
{
    public int Generation;
    public bool Alive;
    public Component Owner = null!;
    public IEnumerator<Wait> Body = null!;
    public string? Name;
    public WaitKind Kind;
    public double ResumeAt;
    public long IssuedFrame;
    public long IssuedStep;

    /// <summary>Inside its body's step: a stop from there disposes the body once the step returns.</summary>
    public bool Stepping;
}
