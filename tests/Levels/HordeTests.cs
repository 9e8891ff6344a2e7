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
        Assert.InRange(first, 1, 500);

        f.Seconds(2.5f);

        var bugs = f.World.Scene.FindAll<Enemies>();
        Assert.Equal(5000, bugs.Count);
        Assert.All(bugs, b => Assert.True(b.Object.ActiveInScene));
        Assert.Equal(5000, f.World.Scene.FindSingle<GameContrroller>()!.enemyCount);
        // Each flock's bugs lie within its spawn radius, not within their count.
        foreach (var flock in f.World.Scene.FindAll<Flock>())
        {
            Assert.Equal(250, flock.agents.Count);
            Assert.All(flock.agents, a => Assert.True(Vector2.Distance(new(a.Transform.Position.X, a.Transform.Position.Z),
                new(flock.Transform.Position.X, flock.Transform.Position.Z)) <= flock.spawnRadius + 0.01f));
            Assert.False(flock.startFlocking);
        }
        Assert.Equal(0, f.Console.ErrorCount);
    }
}
