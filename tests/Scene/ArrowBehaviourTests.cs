/*
 * Drives ArrowBehaviour through track and stop requests and checks whether its graphic is shown,
 * which target it faces and how many routines stay alive. Rig builds a player at the origin with
 * two targets in different directions, so the heading alone tells which request won. The table
 * test replays sequences of calls, and the others cover when the aim is updated, targets above the
 * player and a target at the player's own position.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Scene;

public sealed class ArrowBehaviourTests
{
    /// <summary>A player at the origin with the arrow graphic above it (hidden), a refill point ahead-right and an exit behind.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            var player = F.World.CreateObject("Player");
            var graphic = F.World.CreateObject("Arrow", player.Transform, active: false);
            graphic.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
            Refill = F.World.CreateObject("Refill").Transform;
            Refill.Position = new Vector3(4f, 0f, 4f);
            Exit = F.World.CreateObject("Exit").Transform;
            Exit.Position = new Vector3(0f, 0f, -10f);
            // The targets are assigned after Add but before the first frame, so they are in place
            // when the world first runs the component.
            Arrow = player.Add<ArrowBehaviour>();
            Arrow.arrowImg = graphic.Transform;
            Arrow.refillTransform = Refill;
            Arrow.exitTransform = Exit;
            F.Frames(1);
        }

        public WorldFixture F { get; } = new();
        public ArrowBehaviour Arrow { get; }
        public Transform Refill { get; }
        public Transform Exit { get; }
        public Transform Graphic => Arrow.arrowImg!;
        /// <summary>
        /// Counts the routines of the whole world; the rig starts none itself, so the number
        /// reflects the arrow's tracking.
        /// </summary>
        public int Routines => F.World.Routines.Count;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Unit direction between two points with height kept, in spite of the name. The points must
    /// differ, as a zero vector cannot be normalized.
    /// </summary>
    private static Vector3 Flat(Vector3 from, Vector3 to) => Vector3.Normalize(to - from);

    private static void AssertPoints(Vector3 expected, Transform arrow)
    {
        var forward = arrow.Forward;
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"arrow points along {forward}, expected {expected}");
    }

    /// <summary>
    /// Each outstanding request keeps one routine, and repeating a request adds none. In "refill
    /// exit stopRefill" the two requests give two routines with the exit aimed at, then the stop
    /// leaves one routine, still on the exit.
    /// </summary>
    public static TheoryData<string, bool, string?, int> Sequences => new()
    {
        // calls in order, arrow shown, target it points at, tracking routines left running
        { "refill", true, "Refill", 1 },
        { "refill refill", true, "Refill", 1 },
        { "refill stopRefill", false, null, 0 },
        { "refill stopRefill refill", true, "Refill", 1 },
        { "refill exit", true, "Exit", 2 },
        { "exit refill", true, "Refill", 2 },
        // Stopping one request goes back to the other while it is still requested.
        { "exit stopRefill", true, "Exit", 1 },
        { "refill exit stopRefill", true, "Exit", 1 },
        { "exit stopRefill exit", true, "Exit", 1 },
        { "exit stopRefill stopExit exit", true, "Exit", 1 },
        { "refill stopExit refill", true, "Refill", 1 },
        { "refill exit stopExit stopRefill", false, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Requests_and_stops_show_hide_and_aim_the_arrow(string calls, bool shown, string? target, int routines)
    {
        using var rig = new Rig();
        foreach (var call in calls.Split(' '))
        {
            switch (call)
            {
                case "refill": rig.Arrow.TrackRefill(); break;
                case "exit": rig.Arrow.TrackExit(); break;
                case "stopRefill": rig.Arrow.StopRefillTracking(); break;
                case "stopExit": rig.Arrow.StopEndTracking(); break;
            }
        }
        // Runs a few frames before checking, so that a routine which should have ended, or one
        // that wrongly aims the arrow again, shows up.
        rig.F.Frames(3);

        Assert.Equal(shown, rig.Graphic.Object.IsActive);
        Assert.Equal(routines, rig.Routines);
        // The expected line starts at the player's origin and not at the graphic two units above
        // it. Rows without a target skip the aim, since the arrow is hidden.
        if (target != null) AssertPoints(Flat(Vector3.Zero, rig.F.World.Scene.Find(target)!.Transform.Position), rig.Graphic);
    }

    [Fact]
    public void The_first_aim_comes_inside_the_request_and_then_once_per_physics_step_as_the_player_moves()
    {
        using var rig = new Rig();
        rig.Arrow.TrackRefill();
        // No frame has run since the request, so this aim can only come from inside TrackRefill.
        AssertPoints(Flat(Vector3.Zero, rig.Refill.Position), rig.Graphic);

        // From (4, 0, 0) the refill point at (4, 0, 4) lies straight along +z.
        rig.Arrow.Transform.Position = new Vector3(4f, 0f, 0f);
        // A frame need not contain a physics step, so frames run until the step counter moves.
        var steps = rig.F.World.Clock.PhysicsSteps;
        while (rig.F.World.Clock.PhysicsSteps == steps) rig.F.Frames(1);

        AssertPoints(Vector3.UnitZ, rig.Graphic);
    }

    [Fact]
    public void A_target_above_the_player_tilts_the_arrow_up_along_the_straight_line()
    {
        using var rig = new Rig();
        // The line to (0, 3, 4) is 5 units long, which gives the direction (0, 0.6, 0.8).
        rig.Refill.Position = new Vector3(0f, 3f, 4f);
        rig.Arrow.TrackRefill();

        AssertPoints(new Vector3(0f, 0.6f, 0.8f), rig.Graphic);
        // Forward alone would also accept an arrow rolled upside down.
        Assert.True(rig.Graphic.Up.Y > 0f);
    }

    [Fact]
    public void A_target_at_the_player_s_own_position_leaves_the_aim_as_it_was()
    {
        using var rig = new Rig();
        rig.Arrow.TrackRefill();
        // The direction now has zero length, so the arrow must keep the heading it took when the
        // refill was at (4, 0, 4).
        rig.Refill.Position = Vector3.Zero;
        rig.F.Frames(5);

        AssertPoints(Flat(Vector3.Zero, new Vector3(4f, 0f, 4f)), rig.Graphic);
    }
}
