/*
 * Lets BugFinder and ArrowBehaviour share one arrow on the same player and checks which of them
 * controls it as time passes. The rig places the refill point and the bugs in different
 * directions, so the graphic's heading shows whose target is in use. Bugs are added before Begin,
 * and RunTo then carries the fight to times measured around the finder's idleSeconds.
 */
using Velmora.Tests.Combat;

namespace Velmora.Tests.Scene;

/// <summary>With no bug within reach for a while and nothing else to show, the guidance arrow points at the nearest bug.</summary>
public sealed class BugFinderTests
{
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            var graphic = C.World.CreateObject("Arrow", C.Player, active: false);
            Arrow = C.Player.Object.Add<ArrowBehaviour>();
            Arrow.arrowImg = graphic.Transform;
            Arrow.refillTransform = C.World.CreateObject("Refill").Transform;
            // The refill lies along -x, away from the bugs in both tests, so its heading cannot be
            // mistaken for theirs.
            Arrow.refillTransform.Position = new Vector3(-5f, 0f, 0f);
            Finder = C.Player.Object.Add<BugFinder>();
        }

        public CombatRig C { get; } = new();
        public ArrowBehaviour Arrow { get; }
        public BugFinder Finder { get; }
        public Transform Graphic => Arrow.arrowImg!;

        public void Dispose() => C.Dispose();
    }

    [Fact]
    public void The_arrow_shows_the_nearest_far_bug_after_the_idle_time_and_hides_when_one_is_near()
    {
        using var rig = new Rig();
        rig.C.Bug("Far", new Vector3(0f, 2f, 30f));
        var near = rig.C.Bug("Nearer", new Vector3(20f, 2f, 0f));
        rig.C.Begin();

        // Checks half a second either side of idleSeconds, read from the component so that a
        // changed default does not break the test.
        rig.C.RunTo(rig.Finder.idleSeconds - 0.5);
        Assert.False(rig.Graphic.Object.IsActive);
        rig.C.RunTo(rig.Finder.idleSeconds + 0.5);
        Assert.True(rig.Graphic.Object.IsActive);
        // The bug 20 units away along +x wins over the one 30 units away along +z.
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Graphic.Forward) < 1e-3f, $"points along {rig.Graphic.Forward}");

        // At 3 units the bug counts as near, so the arrow must hide within the next half second.
        near.Transform.Position = new Vector3(3f, 2f, 0f);
        rig.C.RunTo(rig.Finder.idleSeconds + 1.0);
        Assert.False(rig.Graphic.Object.IsActive);
        Assert.False(rig.Finder.IsPointing);
    }

    [Fact]
    public void The_arrows_own_tracking_takes_the_arrow_over_and_a_settled_level_ends_the_search()
    {
        using var rig = new Rig();
        var bug = rig.C.Bug("Far", new Vector3(0f, 2f, 30f));
        rig.C.Begin();
        rig.C.RunTo(rig.Finder.idleSeconds + 0.5);
        Assert.True(rig.Finder.IsPointing);

        // The graphic stays visible through the handover, so IsPointing and the new heading are
        // what show that the finder let go.
        rig.Arrow.TrackRefill();
        rig.C.RunTo(rig.Finder.idleSeconds + 1.0);
        Assert.False(rig.Finder.IsPointing);
        Assert.True(rig.Graphic.Object.IsActive);
        Assert.True(Vector3.Distance(-Vector3.UnitX, rig.Graphic.Forward) < 1e-3f, $"points along {rig.Graphic.Forward}");

        rig.Arrow.StopRefillTracking();
        // The damage falls on the sole bug, so the long run that follows has nothing left to point
        // at and the arrow must stay hidden.
        bug.Damage(1000f);
        rig.C.RunTo(rig.Finder.idleSeconds + 8.0);
        Assert.False(rig.Finder.IsPointing);
        Assert.False(rig.Graphic.Object.IsActive);
    }
}
