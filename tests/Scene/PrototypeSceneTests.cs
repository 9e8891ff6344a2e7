/*
 * Plays the shipped prototype level from its real assets, to show that its navigation, enemies,
 * cannon and controls work together. Level loads the scene into a fresh world and finds objects by
 * their scene path; the tests then act through positions, keys and pointer taps and let frames
 * run. Input takes effect only in a frame, so Press and Tap each run one themselves.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Scene;

/// <summary>The shipped prototype level, played through its stick, keys and buttons.</summary>
public sealed class PrototypeSceneTests
{
    private sealed class Level : IDisposable
    {
        /// <summary>
        /// The library is attached before Load, which asks for the level by name. The frame after
        /// it lets the loaded objects start before a test touches them.
        /// </summary>
        public Level()
        {
            F = new WorldFixture(Clock.PhysicsStep);
            new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types()).Attach(World);
            World.Scenes.Load("Prototype");
            F.Frames(1);
        }

        public WorldFixture F { get; }
        public GameWorld World => F.World;
        public Player Player => World.FindSingle<Player>()!;
        public SceneObject Object(string path) => World.Scene.Find(path) ?? throw new ArgumentException(path);
        /// <summary>
        /// Live shots are counted as children of the muzzle, so the number falls again as shots
        /// disappear.
        /// </summary>
        public int Shots => Object("Cannon/Muzzle").Transform.Children.Count;

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_crawler_walks_round_the_hedge_to_the_player_in_its_circle_and_wears_it_down_to_the_dead_text()
    {
        using var level = new Level();
        var grid = level.World.FindSingle<NavigationGrid>()!;
        var crawlers = level.Object("Crawlers").GetAllInChildren<Enemy>();
        var starts = crawlers.Select(c => c.Transform.Position).ToArray();
        // Just south of the hedge, inside the first crawler's circle; the crawler waits north of it.
        level.Player.Transform.Position = new Vector3(0f, 0.9f, -0.3f);
        var westmost = float.MaxValue;

        // The cap is 1250 frames of 0.02 s, or 25 s. A hundred hits at least 0.1 s apart take
        // about 10 s of that, and the rest is for the walk.
        for (var frame = 0; frame < 25 * 50 && !level.Player.IsDead; frame++)
        {
            level.F.Frames(1);
            foreach (var c in crawlers)
            {
                var (x, z) = grid.CellOf(c.Transform.Position);
                Assert.True(grid.IsWalkable(x, z), $"{c.Name} stands on an obstacle's cell at {c.Transform.Position}");
            }
            westmost = MathF.Min(westmost, crawlers[0].Transform.Position.X);
        }

        Assert.True(level.Player.IsDead, $"health {level.Player.Health}");
        // Passing x = -5.5 shows the detour round the hedge, since the player stands at x = 0.
        Assert.True(westmost < -5.5f, $"the crawler went no further west than {westmost}");
        Assert.True(level.Object("UI/DeadText").ActiveInScene);
        Assert.False(level.Object("UI/Health").IsActive);
        // Exact equality: the crawlers whose circles do not hold the player must not move at all.
        Assert.Equal(starts[1..], crawlers.Skip(1).Select(c => c.Transform.Position));
        Assert.Equal(0, level.World.ExceptionCount);
        Assert.Empty(level.F.Console.Errors);
    }

    [Fact]
    public void The_cannon_fires_from_the_start_the_stop_key_and_button_end_it_the_fire_key_and_button_start_it()
    {
        using var level = new Level();
        level.F.Seconds(1f);
        Assert.Equal(2, level.Shots);

        Press(level, Key.G);
        // Four seconds are enough for the shots already in the air to disappear, so zero means
        // that no new one was fired.
        level.F.Seconds(4f);
        Assert.Equal(0, level.Shots);

        Press(level, Key.F);
        level.F.Seconds(1f);
        Assert.Equal(2, level.Shots);

        Tap(level, "UI/StopButton");
        level.F.Seconds(4f);
        Tap(level, "UI/FireButton");
        level.F.Seconds(0.2f);
        Assert.Equal(1, level.Shots);
        Assert.Empty(level.F.Console.Errors);
    }

    private static void Press(Level level, Key key)
    {
        level.World.Input.Press(key);
        level.F.Frames(1);
        level.World.Input.Release(key);
    }

    /// <summary>
    /// Press and release are set for the same frame, which makes a complete click at the button's
    /// centre, worked out from the current screen size.
    /// </summary>
    private static void Tap(Level level, string path)
    {
        var input = level.World.Input;
        input.PointerPosition = UiLayout.ScreenRect(level.Object(path).Get<UiButton>()!, input.ScreenSize).Center;
        input.PointerPressed = true;
        input.PointerReleased = true;
        level.F.Frames(1);
    }
}
