using com.Quorvane.Velmora;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Loops;

/// <summary>Later passes through the build order grow the shipped levels' swarms from the loop table; the first pass is the data as it stands.</summary>
public sealed class LoopGrowthTests
{
    private static readonly SceneLibrary Library = new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());
    private static readonly SwarmLoops Table = (SwarmLoops)Library.Asset("behaviours/level/Loops");

    private static WorldFixture Open(string scene, int level)
    {
        var store = new MemoryStore();
        var index = Library.Catalog.BuildOrder.ToList().IndexOf(scene);
        if (index >= 0) store.WriteInt("LevelIndex", index);
        store.WriteInt("Level", level);
        var f = new WorldFixture(store: store);
        Library.Attach(f.World);
        f.World.Scenes.Load(scene);
        f.Frames(2);
        return f;
    }

    /// <summary>The bugs, the toughest one's health, the largest reward and the first flock's top speed.</summary>
    private static (int Bugs, float Health, int Cash, float Speed) Swarms(WorldFixture f)
    {
        var bugs = f.World.Scene.FindAll<Enemies>();
        var first = f.World.Scene.FindAll<Flock>().First();
        return (bugs.Count, bugs.Max(b => b.Health), bugs.Max(b => b.RewardMoney1), first.maxSpeed);
    }

    [Theory]
    [InlineData("Level 1")]
    [InlineData("Level 5")]
    public void Each_pass_after_the_first_scales_count_health_cash_and_speed_by_its_row(string scene)
    {
        var scenes = Library.Catalog.BuildOrder.Count;
        var level = Library.Catalog.BuildOrder.ToList().IndexOf(scene) + 1;
        using var first = Open(scene, level);
        var (bugs, health, cash, speed) = Swarms(first);
        // The wedges' bugs are laid at random; the flocks' are as placed, so a level without wedges is the exact count.
        var wedges = first.World.Scene.FindAll<SwarmSpawner>().Count > 0;
        var placedByFlock = first.World.Scene.FindAll<Flock>().ToDictionary(fl => fl.Object.Name, fl => fl.agents.Count);

        for (var pass = 2; pass <= 5; pass++)
        {
            using var f = Open(scene, level + (pass - 1) * scenes);
            var step = Table.For(pass);
            var grown = Swarms(f);
            // Each swarm rounds its own share and takes the pass's light bugs; the wedges' rows are random.
            var flocks = f.World.Scene.FindAll<Flock>();
            var expected = bugs * step.count + flocks.Count * step.lightBugs;
            var slack = flocks.Count * 0.5 + (wedges ? bugs * step.count * 0.15 : 0);
            Assert.InRange(grown.Bugs, expected - slack, expected + slack);
            // Every swarm flies its grown share and the light bugs as its own agents, all starting inside its area above the floor.
            foreach (var flock in flocks)
            {
                var placed = placedByFlock[flock.Object.Name];
                Assert.Equal(placed + LoopCrowd.Extra(placed, step.count) + step.lightBugs, flock.agents.Count);
                var area = flock.Area!.Value;
                Assert.All(flock.agents, a => Assert.True(
                    a.Transform.Position.X > area.Min.X && a.Transform.Position.X < area.Max.X &&
                    a.Transform.Position.Z > area.Min.Z && a.Transform.Position.Z < area.Max.Z && a.Transform.Position.Y > 0.5f,
                    $"{a.Object.Path} at {a.Transform.Position}"));
            }
            Assert.Equal(health * step.health, grown.Health, 3);
            Assert.Equal(Math.Round(cash * step.cash), grown.Cash);
            Assert.Equal(speed * step.speed, grown.Speed, 4);
            Assert.Equal(grown.Bugs, f.World.Scene.FindSingle<GameContrroller>()!.enemyCount);
            Assert.Empty(f.Console.Errors);
        }
    }

    [Fact]
    public void A_bug_pressed_out_through_a_wall_or_the_floor_is_put_back_inside_its_area_within_a_second()
    {
        using var f = Open("Level 2", 17);
        var flock = f.World.Scene.FindAll<Flock>().First(fl => !fl.startFlocking);
        flock.Freeze(false);
        f.Frames(10);
        var area = flock.Area!.Value;
        var (beyondWall, underFloor) = (flock.agents[0], flock.agents[1]);
        beyondWall.Transform.Position = new Vector3(area.Max.X + 3f, 1f, 0f);
        underFloor.Transform.Position = new Vector3(2f, -8.4f, 3f);

        f.Frames(70);

        foreach (var bug in new[] { beyondWall, underFloor })
        {
            var p = bug.Transform.Position;
            Assert.True(p.X > area.Min.X && p.X < area.Max.X && p.Z > area.Min.Z && p.Z < area.Max.Z && p.Y > area.Min.Y, $"{bug.Object.Path} at {p}");
        }
    }

    [Fact]
    public void The_table_grows_each_pass_a_little()
    {
        Assert.Same(LoopStep.None, Table.For(1));
        for (var pass = 3; pass <= 4; pass++)
        {
            var (now, before) = (Table.For(pass), Table.For(pass - 1));
            Assert.True(now.lightBugs > before.lightBugs && now.count >= before.count && now.health >= before.health && now.speed >= before.speed, $"pass {pass}");
        }
        Assert.Same(Table.For(4), Table.For(9));
    }

    [Fact]
    public void A_scene_loaded_by_name_plays_as_its_data_says_on_any_pass()
    {
        using var first = Open("Horde", 1);
        using var later = Open("Horde", 16);

        Assert.Equal(Swarms(first), Swarms(later));
    }

    [Fact]
    public void Price_rows_past_the_first_pass_top_go_on_sale_from_their_pass()
    {
        for (var pass = 1; pass <= 5; pass++)
        {
            using var f = Open("Level 1", 1 + (pass - 1) * Library.Catalog.BuildOrder.Count);
            var shop = f.World.Scene.FindSingle<ShopUpgradePanel>(includeInactive: true)!;
            var open = PriceRows.Open(shop.BulletShopDataList);
            Assert.All(shop.BulletShopDataList.Take(open), r => Assert.True(r.fromPass <= pass));
            Assert.Equal(pass == 1 ? 6 : Math.Min(shop.BulletShopDataList.Count, 6 + 2 * (pass - 1)), open);
            Assert.True(PriceRows.Open(shop.BulletCapacityShopDataList) == (pass == 1 ? 5 : Math.Min(11, 5 + 2 * (pass - 1))));

            // A line at the first pass's top can buy on only from the second pass.
            f.World.Store.WriteInt("Money", 100_000);
            f.World.Store.WriteInt("Current_Bullet_Damage_Level", 5);
            shop.BulletUpgradeButtonClick();
            Assert.Equal(pass == 1 ? 5 : 6, DataForGame.Current_Bullet_Damage_Level);
            // The first row past the top also makes bullets pierce, and the stall says so.
            Assert.Equal(pass == 1 ? 0 : shop.BulletShopDataList[6].pierce, DataForGame.Pierce);
            Assert.Equal(pass == 1 ? "Bullet Damage : 5" : $"Bullet Damage : 40 (pierces {shop.BulletShopDataList[6].pierce})", shop.BulletDamage.Text);
        }
    }
}
