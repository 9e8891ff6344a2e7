/*
 * Plays the shipped Horde scene to check its bug count and its borders. Two tests follow the
 * count: all 5000 bugs must be registered before the first kill, or an early kill could pass for
 * the last one. The other two place bodies in or beyond the floor and walls and expect them back
 * in the arena. Each test attaches the shared Library to a world of its own before loading, then
 * runs some frames so that the scene can fill.
 */
using com.Quorvane.Velmora;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Levels;

/// <summary>The Horde: thousands of bugs from a small file, laid wave by wave, all registered before the first can be the last.</summary>
public sealed class HordeTests
{
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    [Fact]
    public void The_waves_lay_five_thousand_bugs_that_all_count_toward_the_level_and_wait_for_their_round()
    {
        using var f = new WorldFixture();
        Library.Attach(f.World);
        f.World.Scenes.Load("Horde");
        f.Frames(2);
        var first = f.World.Scene.FindAll<Enemies>().Count;
        // Two frames in, at most a tenth of the bugs may exist, which shows that the waves are
        // spread over time.
        Assert.InRange(first, 1, 500);

        f.Seconds(2.5f);

        var bugs = f.World.Scene.FindAll<Enemies>();
        Assert.Equal(5000, bugs.Count);
        Assert.All(bugs, b => Assert.True(b.Object.ActiveInScene));
        Assert.Equal(5000, f.World.Scene.FindSingle<GameContrroller>()!.enemyCount);
        Assert.Equal("HORDE", UIManager.Instance!.Get<LevelIndicator>()!.levelText.Text);
        // Each flock's bugs lie within its spawn radius, not within their count.
        foreach (var flock in f.World.Scene.FindAll<Flock>())
        {
            Assert.Equal(250, flock.agents.Count);
            // Distance is taken on the ground plane, X and Z, so height does not count; 0.01
            // allows for rounding.
            Assert.All(flock.agents, a => Assert.True(Vector2.Distance(new(a.Transform.Position.X, a.Transform.Position.Z),
                new(flock.Transform.Position.X, flock.Transform.Position.Z)) <= flock.spawnRadius + 0.01f));
            Assert.False(flock.startFlocking);
        }
        Assert.Equal(0, f.Console.ErrorCount);
    }

    [Fact]
    public void A_player_running_at_the_nearest_wave_from_the_start_downs_no_bug_before_every_wave_has_counted()
    {
        using var f = new WorldFixture();
        Library.Attach(f.World);
        f.World.Scenes.Load("Horde");
        f.Frames(1);
        var level = f.World.Scene.FindSingle<GameContrroller>()!;
        var progress = new List<float>();
        level.SubscribeToProgress(progress.Add);

        // Straight ahead of the start lies the nearest wave.
        var stick = f.World.Scene.FindSingle<ScreenJoystick>()!;
        // Ends at the third progress report or after 300 frames, so a run without a kill fails at
        // NotEmpty instead of going on for ever.
        for (var frame = 0; frame < 300 && progress.Count < 3; frame++)
        {
            stick.Feed(0f, 1f);
            f.Frames(1);
        }

        Assert.NotEmpty(progress);
        Assert.Equal(5000f, level.maxCount);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Each progress report stands for one kill: after 3 of them 4997 bugs must remain. A bug
        // registered late would upset this sum or maxCount.
        Assert.Equal(5000 - progress.Count, level.enemyCount);
    }

    [Theory]
    // A midge the pile has pressed into the floor, and one pressed against an outer wall: both come back out on the arena's side.
    [InlineData(20f, -0.7f, -30f, 20f, 0.4f, -30f)]
    [InlineData(35.7f, 1.5f, 20f, 34.6f, 1.5f, 20f)]
    public void A_midge_pressed_into_the_floor_or_a_wall_comes_back_out_into_the_arena(float x, float y, float z, float outX, float outY, float outZ)
    {
        using var f = new WorldFixture();
        Library.Attach(f.World);
        f.World.Scenes.Load("Horde");
        f.Frames(1);
        var midge = f.World.CreateObject("Pressed");
        midge.Layer = 8;
        midge.Transform.Position = new Vector3(x, y, z);
        var body = midge.Add<RigidBody>();
        // Gravity is off so that it cannot pull the body down again while it is being pushed out.
        body.UseGravity = false;
        var sphere = midge.Add<Collider>();
        sphere.Shape = ColliderShape.Sphere;
        sphere.Radius = 0.4f;

        f.Seconds(0.5f);

        var p = midge.Transform.Position;
        // Only the near limits are checked, so ending further inside also passes. In the first row
        // Y must rise from -0.7 to at least 0.35; in the second, X must shrink from 35.7 to at
        // most 34.65.
        Assert.True(p.Y >= outY - 0.05f && MathF.Abs(p.X) <= MathF.Abs(outX) + 0.05f, $"the midge ended at {p}");
        Assert.Equal(outZ, p.Z, 0.5f);
    }

    [Fact]
    public void A_midge_found_under_the_floor_or_past_a_wall_is_put_back_into_the_arena()
    {
        using var f = new WorldFixture();
        Library.Attach(f.World);
        f.World.Scenes.Load("Horde");
        f.Seconds(1.2f);
        var flock = f.World.Scene.FindAll<Flock>()[0];
        flock.Freeze(false);
        var (under, past, kept) = (flock.agents[0], flock.agents[1], flock.agents[2]);
        under.Transform.Position = new Vector3(-3.9f, -20.4f, -2.2f);
        past.Transform.Position = new Vector3(-2.2f, 1.6f, 39.4f);
        // The third bug is the control: it may wander, but by less than 3 units in the second that
        // follows.
        var keptAt = kept.Transform.Position;

        f.Seconds(1f);

        Assert.InRange(under.Transform.Position.Y, 0f, 8f);
        Assert.InRange(past.Transform.Position.Z, -33f, 33f);
        Assert.True(Vector3.Distance(keptAt, kept.Transform.Position) < 3f, "a bug inside the arena is left alone");
    }
}
