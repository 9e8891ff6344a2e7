using Velmora.Tests.Runtime;

namespace Velmora.Tests.Levels;

/// <summary>The first level's tutorial: one hint at a time, each step completed where the player does what it asks.</summary>
public sealed class TutorialTests
{
    [Fact]
    public void The_steps_teach_moving_firing_cash_refilling_and_upgrading_in_turn()
    {
        using var f = new WorldFixture(store: new MemoryStore());
        new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types()).Attach(f.World);
        f.World.Scenes.Load("Level 1");
        f.Frames(2);
        var player = f.World.Scene.FindSingle<com.Quorvane.Velmora.PlayerController>()!;
        var body = player.Get<RigidBody>()!;
        var shown = new List<string>();

        // The player walks onto each place the hint names; the firing and cash hints go by themselves.
        foreach (var (hint, place) in new (string, Vector3?)[]
                 {
                     ("Move", new(0f, 0f, -16f)), ("Fire", null), ("Cash", null), ("Refill", new(-9f, 0f, -15f)),
                     ("Upgrade", new(10f, 0f, -16.5f)),
                 })
        {
            shown.Add(Shown(f));
            Assert.Equal(hint, shown[^1]);
            if (place is { } p) body.MoveTo(p);
            f.Seconds(place == null ? 8.5f : 0.5f);
        }

        Assert.Equal("", Shown(f));
    }

    private static string Shown(WorldFixture f)
    {
        var hints = f.World.Scene.Find("Hud/Hints")!.Transform.Children;
        var shown = hints.Where(h => h.Object.ActiveInScene).Select(h => h.Object.Name).ToList();
        Assert.True(shown.Count <= 1, "hints at once: " + string.Join(", ", shown));
        return shown.Count == 0 ? "" : shown[0];
    }
}
