/*
 * Runs a refill station against a timeline of entries, exits and shots, and compares the
 * ammunition totals, station events and console lines with their expected times. The nested
 * Station builds the world, Set fixes the starting total and Play carries out the timeline. The
 * total and the capacity are static, shared by guns, station, display and meter, so each test sets
 * the capacity through Station's constructor and the total through Set before it acts.
 */
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;
using Velmora.Tests.Combat;

namespace Velmora.Tests.Scene;

public sealed class RefillStationTests
{
    /// <summary>A station at the origin and a player with two guns and the guidance arrow, which tracks the station from the start.</summary>
    private sealed class Station : IDisposable
    {
        /// <summary>
        /// The capacity is set before any component exists, and the player stays inactive until its
        /// guns and arrow are wired. Totals are listened to only after the first frame, and
        /// tracking begins last, which switches the arrow image on.
        /// </summary>
        public Station(int capacity = 25, float rate = 0.2f)
        {
            DataForGame.Capacity = capacity;
            Area = Rig.Volume("Station").Add<RefillArea>();
            Area.refillRate = rate;
            Player = Rig.Player();
            Player.Add<PlayerController>();
            foreach (var (name, left) in new[] { ("LeftGun", true), ("RightGun", false) })
                Rig.World.CreateObject(name, Player.Transform).Add<GunController>().With("leftRight", left);
            Arrow = Player.Add<ArrowBehaviour>();
            Arrow.arrowImg = Rig.World.CreateObject("Arrow", Player.Transform, active: false).Transform;
            Arrow.refillTransform = Area.Transform;
            Player.Activate();
            Gun = Player.Find("LeftGun")!.Get<GunController>()!;
            Rig.Hear(Area.OnRefillStart, "start");
            Rig.Hear(Area.OnRefillEnd, "end");
            Rig.F.Frames(1);
            GunController.OnTotalBulletsUpdate += total => Totals.Add($"{total} @{Rig.Now}");
            Arrow.TrackRefill();
        }

        public SupportRig Rig { get; } = new();
        public RefillArea Area { get; }
        public SceneObject Player { get; }
        public ArrowBehaviour Arrow { get; }
        public GunController Gun { get; }

        /// <summary>Every new shared total, as "total @seconds" since the entry.</summary>
        public List<string> Totals { get; } = new();

        /// <summary>
        /// The total goes through a gun, so every listener hears it as in play. The list is then
        /// cleared to keep this setup value out of the expected totals.
        /// </summary>
        public void Set(int total)
        {
            Gun.UpdateBullets(total);
            Totals.Clear();
        }

        /// <summary>Runs the timeline: "enter" and "leave" touch the station at their time, "fire N" spends N shots.</summary>
        public void Play((double At, string What)[] timeline, double until)
        {
            Rig.F.Console.Clear();
            foreach (var (at, what) in timeline)
            {
                if (what is "enter" or "leave")
                {
                    // Walk runs a frame of its own, so the clock stops one frame short: an entry
                    // at 1.4 runs to 1.38 and touches at 1.4. An entry at 0 instead moves the zero
                    // point to the coming frame. A timeline without a time of 0 keeps the earlier
                    // clock.
                    if (at == 0) Rig.ZeroAtNextFrame();
                    else Rig.RunTo(at - Rig.F.FrameSeconds);
                    Rig.Walk(Player, what == "enter" ? Vector3.Zero : SupportRig.Away);
                }
                else
                {
                    // A shot needs no physics step, so it is taken at the exact time without a
                    // further frame: 15 less 12 reports 3 at 1.2.
                    Rig.RunTo(at);
                    Gun.UpdateBullets(GunController.totalBullets - int.Parse(what.Split(' ')[1]));
                }
            }
            Rig.RunTo(until);
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// A step adds a fifth of the capacity: 5 for 25, and 7 for 33, where the fifth is 6.6. Steps
    /// are not cut to the capacity, so 22 goes to 27. The end follows half a second after the step
    /// that reached the capacity, and only such an end writes total|capacity to the console;
    /// leaving early ends the run at once without a line. A full station starts no run.
    /// </summary>
    public static TheoryData<int, int, (double, string)[], string[], string[], string[]> Runs => new()
    {
        // capacity, total at entry, timeline, totals reported, station events, console lines
        { 25, 25, [(0, "enter")], [], [], [] },
        { 25, 0, [(0, "enter")], ["5 @0", "10 @0.5", "15 @1", "20 @1.5", "25 @2"], ["start @0", "end @2.5"], ["25|25"] },
        { 25, 0, [(0, "enter"), (0.7, "leave")], ["5 @0", "10 @0.5"], ["start @0", "end @0.7"], [] },
        { 25, 0, [(0, "enter"), (3, "leave")], ["5 @0", "10 @0.5", "15 @1", "20 @1.5", "25 @2"], ["start @0", "end @2.5"], ["25|25"] },
        { 25, 22, [(0, "enter")], ["27 @0"], ["start @0", "end @0.5"], ["27|25"] },
        { 33, 0, [(0, "enter")], ["7 @0", "14 @0.5", "21 @1", "28 @1.5", "35 @2"], ["start @0", "end @2.5"], ["35|33"] },
        // Shots fired inside are made up by further steps.
        { 25, 0, [(0, "enter"), (1.2, "fire 12")],
            ["5 @0", "10 @0.5", "15 @1", "3 @1.2", "8 @1.5", "13 @2", "18 @2.5", "23 @3", "28 @3.5"], ["start @0", "end @4"], ["28|25"] },
        // A new entry after a run starts a new run.
        { 25, 20, [(0, "enter"), (1, "leave"), (1.2, "fire 10"), (1.4, "enter")],
            ["25 @0", "15 @1.2", "20 @1.4", "25 @1.9"], ["start @0", "end @0.5", "start @1.4", "end @2.4"], ["25|25", "25|25"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_station_tops_the_ammunition_up_every_half_second_while_the_player_stands_in_it(
        int capacity, int total, (double, string)[] timeline, string[] totals, string[] events, string[] lines)
    {
        using var s = new Station(capacity);
        s.Set(total);
        Assert.True(s.Arrow.arrowImg!.Object.IsActive);

        // The longest run in the table ends at 4, so by 6 a surplus step or event would have shown
        // and no routine may be left.
        s.Play(timeline, until: 6);

        Assert.Equal(totals, s.Totals);
        Assert.Equal(events, s.Rig.Heard);
        Assert.Equal(lines, s.Rig.F.Console.Lines);
        // Every entry stops the arrow's refill tracking, whether or not a run follows.
        Assert.False(s.Arrow.arrowImg!.Object.IsActive);
        Assert.Equal(0, s.Rig.World.Routines.Count);
    }

    [Fact]
    public void A_station_follows_the_shared_total_from_creation_until_it_is_destroyed()
    {
        using var s = new Station();
        s.Set(7);
        Assert.Equal(7f, s.Area.Read<float>("currentCapacity"));

        // The field must keep 7 after the total changes to 12, which shows that the destroyed
        // station no longer listens to the shared total. The frame lets the destruction finish
        // first.
        s.Rig.World.Destroy(s.Area.Object);
        s.Rig.F.Frames(1);
        s.Set(12);

        Assert.Equal(7f, s.Area.Read<float>("currentCapacity"));
    }

    [Fact]
    public void Switching_the_station_off_cuts_its_run_short_without_an_end_and_every_later_entry_starts_a_new_run()
    {
        using var s = new Station();
        s.Set(0);
        s.Play([(0, "enter")], until: 0.6);
        s.Area.Object.Deactivate();
        s.Rig.F.Frames(1);
        s.Area.Object.Activate();
        // The clock runs on from the first Play. Totals reach 5 at 0, 10 at 0.5, 15 at 0.64 on
        // re-entry and 20 at 1; the next step would come at 1.5, after the end of the timeline.
        s.Play([(0.8, "leave"), (1, "enter")], until: 1.1);

        // Switched back on around the player, the station sees it enter again.
        Assert.Equal(["start @0", "start @0.64", "end @0.8", "start @1"], s.Rig.Heard);
        Assert.Equal(20, GunController.totalBullets);
    }

    [Fact]
    public void The_display_shows_the_run_and_fills_its_gauge_with_the_ammunition()
    {
        using var s = new Station();
        var gauge = s.Rig.World.CreateObject("Gauge", s.Area.Transform, active: false);
        var fill = s.Rig.World.CreateObject("Fill", gauge.Transform).Add<UiImage>();
        var display = s.Area.Object.Add<RefillDisplay>();
        display.showWhileRefilling.Add(gauge);
        display.gauge = fill;
        s.Set(0);

        // By 1.1 three steps have given 15 of 25, a fill of 0.6. Setting the total to 10 must
        // change the fill to 0.4 without a frame, so the gauge follows the total's event.
        s.Play([(0, "enter")], until: 1.1);
        Assert.Equal((true, 0.6f), (gauge.IsActive, fill.FillAmount));
        s.Gun.UpdateBullets(10);
        Assert.Equal(0.4f, fill.FillAmount);
        s.Rig.RunTo(3.1);
        Assert.Equal((false, 1f), (gauge.IsActive, fill.FillAmount));
        // The run ended at 3, so the hidden gauge no longer follows the total and stays full.
        s.Gun.UpdateBullets(5);
        Assert.Equal(1f, fill.FillAmount);
    }

    [Fact]
    public void The_capacity_meter_shows_full_on_touching_a_refill_point_and_after_an_upgrade_and_leaves_the_ammunition_alone()
    {
        using var s = new Station();
        s.Rig.Volume("Refill point", "Refill", new Vector3(10f, 0f, 0f));
        var meter = s.Player.Add<PlayerCapacity>();
        meter.Fill = s.Rig.World.CreateObject("Bar").Add<UiImage>();
        // An odd starting fill shows that neither setup nor a change of ammunition touches the
        // meter; only the refill point and the new capacity set it to 1.
        meter.Fill.FillAmount = 0.3f;
        s.Set(4);
        Assert.Equal((25f, 0.3f), (meter.CurrentCapacity, meter.Fill.FillAmount));

        s.Rig.Walk(s.Player, new Vector3(10f, 0f, 0f));
        Assert.Equal((25f, 1f, 4), (meter.CurrentCapacity, meter.Fill.FillAmount, GunController.totalBullets));

        meter.Fill.FillAmount = 0.5f;
        // No frame runs after this line, so the meter has to respond to the capacity change
        // itself.
        DataForGame.Capacity = 40;
        Assert.Equal((40f, 1f, 4), (meter.CurrentCapacity, meter.Fill.FillAmount, GunController.totalBullets));
    }
}
