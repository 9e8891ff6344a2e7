namespace Velmora.Core;

/// <summary>Frame and physics time as the components see it.</summary>
public sealed class Clock
{
    /// <summary>Length of one fixed physics step in seconds.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public const int MaxStepsPerFrame = 5;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame, or the physics step inside physics callbacks.</summary>
    public float FrameSeconds => InPhysicsStep ? PhysicsStep : ScaledFrameSeconds;

    public float ScaledFrameSeconds { get; private set; }

    /// <summary>Seconds of the current frame before the time scale (they pass while the game is paused).</summary>
    public float UnscaledFrameSeconds { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double GameTime { get; private set; }

    /// <summary>Frames ticked so far; the first tick is frame 1.</summary>
    public long Frame { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long PhysicsSteps { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    /// <summary>Multiplies frame time; 0 pauses the game.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    internal double PhysicsBacklog;

    internal void Advance(float frameSeconds)
    {
        if (!float.IsFinite(frameSeconds) || frameSeconds < 0f) frameSeconds = 0f;
        Frame++;
        UnscaledFrameSeconds = frameSeconds;
        ScaledFrameSeconds = frameSeconds * _timeScale;
        GameTime += ScaledFrameSeconds;
    }
}
