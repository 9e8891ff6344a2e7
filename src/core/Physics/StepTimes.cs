using System.Diagnostics;

namespace Velmora.Core;

/// <summary>Time spent in each part of the physics steps, summed over every step so far, in milliseconds.</summary>
/// <param name="Bodies">Bodies readied: settings, hand moves followed, moves and turns begun.</param>
/// <param name="Crowd">Crowd bodies kept apart (see the physics world's crowd pass).</param>
/// <param name="Colliders">Edited colliders rebuilt, static ones moved by hand followed.</param>
/// <param name="Simulation">The rigid-body simulation's own step.</param>
/// <param name="WriteBack">Poses written back to the objects, colliders moved with their bodies.</param>
/// <param name="Index">The query index rebuilt.</param>
/// <param name="Contacts">Trigger and solid contacts found and compared with the last step's (callbacks not included).</param>
public readonly record struct StepTimes(double Bodies, double Crowd, double Colliders, double Simulation, double WriteBack, double Index, double Contacts)
{
    public static StepTimes operator -(StepTimes a, StepTimes b) => new(a.Bodies - b.Bodies, a.Crowd - b.Crowd, a.Colliders - b.Colliders,
        a.Simulation - b.Simulation, a.WriteBack - b.WriteBack, a.Index - b.Index, a.Contacts - b.Contacts);

    /// <summary>Each part divided by a number of steps.</summary>
    public StepTimes Per(long steps) => steps <= 0 ? default : new(Bodies / steps, Crowd / steps, Colliders / steps, Simulation / steps,
        WriteBack / steps, Index / steps, Contacts / steps);

    internal StepTimes Add(long t0, long t1, long t2, long t3, long t4, long t5, long t6, long t7) => new(
        Bodies + Ms(t0, t1), Crowd + Ms(t2, t3), Colliders + Ms(t1, t2), Simulation + Ms(t3, t4), WriteBack + Ms(t4, t5), Index + Ms(t5, t6), Contacts + Ms(t6, t7));

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
