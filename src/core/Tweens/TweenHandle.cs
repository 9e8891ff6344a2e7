namespace Velmora.Core;

/// <summary>
/// Refers to one running tween; its methods shape the tween right after it is made and return the same handle.
/// A stale handle (the tween finished, was cancelled or lost its object) does nothing.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenRecord? _record;
    private readonly int _generation;

    internal TweenHandle(TweenRecord record)
    {
        _record = record;
        _generation = record.Generation;
    }

    /// <summary>True until the tween completes, is cancelled or stops because its object is gone.</summary>
    public bool IsRunning => _record != null && _record.Generation == _generation && _record.Alive;

    /// <summary>Waits this many scaled seconds before the tween reads its start and begins to move.</summary>
    public TweenHandle Delay(float seconds)
    {
        if (IsRunning) _record!.DelayLeft = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>
    /// Repeats for ever and never completes: value, position and scale tweens restart from their start,
    /// a rotate-by tween turns on by the same amount in each round.
    /// </summary>
    public TweenHandle Loop()
    {
        if (IsRunning) _record!.Looping = true;
        return this;
    }

    /// <summary>Adds a call made once, after the last update, when the tween reaches its end.</summary>
    public TweenHandle WhenDone(Action callback)
    {
        if (IsRunning) _record!.Completed += callback;
        return this;
    }

    /// <summary>Stops the tween where it is, without the completion call.</summary>
    public void Cancel()
    {
        if (IsRunning) _record!.Kill();
    }

    public bool Equals(TweenHandle other) => _record == other._record && _generation == other._generation;
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_record, _generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
