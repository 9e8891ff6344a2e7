using System.Diagnostics;

namespace Velmora.Bench.Flocking;

/// <summary>Times the physics phase and the frame updates of each frame; the first object of the world, so it brackets the others.</summary>
public sealed class FramePhases : Component
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private double _physicsStart = double.NaN;
    private double _updatesStart;

    public double PhysicsMs { get; private set; }
    public double UpdatesMs { get; private set; }
    public int PhysicsSteps { get; private set; }

    public void Reset()
    {
        PhysicsMs = UpdatesMs = 0;
        PhysicsSteps = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (double.IsNaN(_physicsStart)) _physicsStart = Now;
        PhysicsSteps++;
    }

    protected override void OnFrame()
    {
        _updatesStart = Now;
        if (!double.IsNaN(_physicsStart)) PhysicsMs += _updatesStart - _physicsStart;
        _physicsStart = double.NaN;
    }

    protected override void OnLateFrame() => UpdatesMs += Now - _updatesStart;

    private static double Now => Clock.Elapsed.TotalMilliseconds;
}
