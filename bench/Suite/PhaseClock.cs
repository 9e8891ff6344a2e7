using System.Diagnostics;

namespace Velmora.Bench.Suite;

/// <summary>Times the physics steps and the frame updates of each frame; made the world's first object, so it brackets the others.</summary>
internal sealed class PhaseClock : Component
{
    private long _physicsStart;
    private long _updatesStart;

    public double PhysicsMs { get; private set; }
    public double UpdatesMs { get; private set; }

    public void Reset() => PhysicsMs = UpdatesMs = 0;

    protected override void OnPhysicsStep()
    {
        if (_physicsStart == 0) _physicsStart = Stopwatch.GetTimestamp();
    }

    protected override void OnFrame()
    {
        _updatesStart = Stopwatch.GetTimestamp();
        if (_physicsStart != 0) PhysicsMs += Stopwatch.GetElapsedTime(_physicsStart, _updatesStart).TotalMilliseconds;
        _physicsStart = 0;
    }

    protected override void OnLateFrame() => UpdatesMs += Stopwatch.GetElapsedTime(_updatesStart).TotalMilliseconds;
}
