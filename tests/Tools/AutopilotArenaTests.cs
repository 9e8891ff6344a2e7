/*
 * Runs the autopilot against the Arena scene in a world whose store is in memory. The constructor
 * attaches the scene library, loads the scene and steps one frame; Play then alternates the
 * autopilot's Drive with one world frame and lets a callback sample the game after it. One test
 * arranges a refill and a purchase without bugs about, the other measures a full minute of
 * fighting.
 */
using Velmora.Desktop;
using Velmora.Tests.Desktop;
using Velmora.Tests.Runtime;
using Velmora.Tools.Autoplay;
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;

namespace Velmora.Tests.Tools;

/// <summary>The autopilot in the shipped Arena, driven frame by frame in-process: only its stick and its clicks act on the game.</summary>
public sealed class AutopilotArenaTests : IDisposable
{
    private readonly WorldFixture _f = new(store: new MemoryStore());
    private readonly Autopilot _pilot;

    public AutopilotArenaTests()
    {
        new SceneLibrary(GameData.FindAssets()!, GameData.Types()).Attach(World);
        _pilot = new Autopilot(World);
        World.Scenes.Load("Arena");
        _f.Frames(1);
    }

    private GameWorld World => _f.World;
    private SceneObject Player => World.Scene.Find("Player")!;

    private void Play(float seconds, Action? everyFrame = null)
    {
        // One pass is one frame at 60 a second, so 25 seconds make 1500 passes. Drive comes before
        // the frame so that its input acts in that same frame.
        for (var i = 0; i < (int)(seconds * 60f); i++)
        {
            _pilot.Drive(World);
            _f.Frames(1);
            everyFrame?.Invoke();
        }
    }

    [Fact]
    public void Low_on_ammunition_it_refills_first_then_buys_the_affordable_upgrade_by_clicking_and_closes_the_window()
    {
        // With the bugs out of play no kill can bring in money, which lets the test assert the
        // exact 50 left from 150.
        World.Scene.Find("Lanes")!.Deactivate();
        foreach (var bug in World.Scene.FindAll<Enemies>()) bug.Object.Deactivate();
        DataForGame.Money = 150;
        World.Scene.Find("Player/Body/LeftGun")!.Get<GunController>()!.UpdateBullets(3);
        // NaN stands for "not yet". A comparison with NaN is false, so the final check also fails
        // if either event never happened.
        var filledAt = double.NaN;
        var boughtAt = double.NaN;

        Play(25f, () =>
        {
            if (double.IsNaN(filledAt) && GunController.totalBullets >= GunController.maxBullets) filledAt = World.Clock.GameTime;
            if (double.IsNaN(boughtAt) && DataForGame.CurrentRangeLevel == 1) boughtAt = World.Clock.GameTime;
        });

        Assert.True(filledAt < boughtAt, $"filled at {filledAt}, bought at {boughtAt}");
        // The cheapest step is the fire rate's ($100).
        Assert.Equal((50, 1, 24f), (DataForGame.Money, DataForGame.CurrentRangeLevel, DataForGame.Radius));
        // Damage ($120) and capacity ($150) are out of reach with the 50 left: nothing more is tried.
        Assert.Equal((0, 0), (DataForGame.Current_Bullet_Damage_Level, DataForGame.Current_Bullet_Capacity_Level));
        Assert.False(World.Scene.Find("Hud/UpgradesPanel")!.ActiveInScene);
        Assert.False(Player.Get<CustomCharacterController>()!.StopMoving);
        Assert.Empty(_f.Console.Errors);
    }

    [Fact]
    public void In_a_minute_of_the_arena_s_bugs_it_kills_most_of_them_and_stays_alive()
    {
        var level = World.FindSingle<GameContrroller>()!;
        var health = Player.Get<PlayerController>()!.healthSystem;
        // Keeps the highest enemy count seen, because the live count falls with kills. The limit
        // below is an integer division: of 30 registered bugs at most 7 may be left.
        var registered = 0;

        Play(60f, () => registered = Math.Max(registered, level.enemyCount));

        Assert.True(level.enemyCount <= registered / 4, $"{level.enemyCount} of {registered} bugs left");
        Assert.True(health.Health > 0f, "the player went down");
        Assert.Empty(_f.Console.Errors);
    }

    public void Dispose() => _f.Dispose();
}
