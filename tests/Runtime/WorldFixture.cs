/*
 * Swaps the shared log sink for a capture before the world is built and puts the earlier one back
 * after the world is disposed, so what is logged during construction and teardown lands in the
 * capture too.
 */
namespace Velmora.Tests.Runtime;

/// <summary>A fresh world ticked at a fixed frame time, with its console captured.</summary>
public sealed class WorldFixture : IDisposable
{
    private readonly ILogSink _previousSink;

    public WorldFixture(float frameSeconds = 1f / 60f, IKeyValueStore? store = null)
    {
        FrameSeconds = frameSeconds;
        _previousSink = Log.Sink;
        Log.Sink = Console;
        World = new GameWorld(store);
    }

    public GameWorld World { get; }
    public LogCapture Console { get; } = new();
    public float FrameSeconds { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) World.Step(FrameSeconds);
    }

    /// <summary>
    /// Rounding, not truncating, keeps a quotient that falls just under a whole number from losing
    /// a frame.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameSeconds));

    public void Dispose()
    {
        World.Dispose();
        Log.Sink = _previousSink;
    }
}
