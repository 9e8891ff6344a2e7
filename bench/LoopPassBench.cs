using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using com.Quorvane.Velmora;
using Velmora.Desktop;

namespace Velmora.Bench;

/// <summary>
/// <c>loops FIRST LAST SEED</c>: the autopilot plays passes FIRST to LAST through the build order headless from a fresh data
/// folder. A first pass after pass 1 starts where a player who bought every row sold before it would stand, with no money
/// left; the level number stored says which pass it is. Prints one row a pass: the bugs each level held, game time,
/// deaths, kills and money left at its end. A pass that takes more than an hour of game time stops the run. The heading line
/// gives the bytes allocated on the game thread per frame (the autopilot's included), leaving out the frames that load a scene.
/// </summary>
internal static class LoopPassBench
{
    private const double PassLimitSeconds = 3600;

    public static int Run(IReadOnlyList<string> args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var first = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1;
        var last = args.Count > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : first;
        var seed = args.Count > 2 ? args[2] : "1";
        var library = new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());
        var scenes = library.Catalog.BuildOrder.Count;
        var data = Path.Combine(Path.GetTempPath(), "velmora-loops-" + Guid.NewGuid().ToString("N"));
        var report = Path.Combine(data, "report.json");
        Seed(Path.Combine(data, StoreLocation.FileName), (PriceTables)library.Asset("prices/Upgrades"), first, scenes);

        // The bugs each level registered, by level number, at its first frame.
        var bugs = new SortedDictionary<int, int>();
        SceneObject? seen = null;
        var played = new FrameBytes();
        var clock = Stopwatch.StartNew();
        var code = HeadlessRunner.Run(
            LaunchOptions.Parse(["--headless", "--autoplay", "--levels", ((last - first + 1) * scenes).ToString(CultureInfo.InvariantCulture),
                "--seconds", ((last - first + 1) * PassLimitSeconds).ToString(CultureInfo.InvariantCulture), "--seed", seed,
                "--data-dir", data, "--report", report]),
            world =>
            {
                played.AfterFrame(world);
                if (world.FindSingle<GameContrroller>() is not { } level || level.Object == seen) return;
                seen = level.Object;
                var number = world.Store.ReadInt("Level", 1);
                bugs.TryAdd(number, level.enemyCount);
            });
        var wall = clock.Elapsed.TotalSeconds;

        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var levels = json.RootElement.GetProperty("levels").EnumerateArray().ToList();
        Console.WriteLine($"Loops: passes {first}-{last}, seed {seed}, {wall:0} s of wall time, exit {code}; " +
                          $"{played.PerFrame:N0} bytes per frame over {played.Frames:N0} frames without a scene load, {played.Allocating:N0} of them allocating");
        Console.WriteLine("| pass | seed | bugs per level | time s | deaths | kills | money left | levels cleared |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        for (var pass = first; pass <= last; pass++)
        {
            var lo = (pass - 1) * scenes + 1;
            var hi = pass * scenes;
            var these = levels.Where(l => l.GetProperty("level").ValueKind == JsonValueKind.Number
                                          && l.GetProperty("level").GetInt32() is var n && n >= lo && n <= hi).ToList();
            if (these.Count == 0) break;
            var end = these[^1];
            var left = end.GetProperty("moneyAtStart").GetInt32() + end.GetProperty("moneyEarned").GetInt32() - end.GetProperty("moneySpent").GetInt32();
            var counts = string.Join(", ", Enumerable.Range(lo, scenes).Select(n => bugs.TryGetValue(n, out var b) ? b.ToString("N0") : "-"));
            Console.WriteLine($"| {pass} | {seed} | {counts} | {these.Sum(l => l.GetProperty("seconds").GetDouble()):0} | " +
                              $"{these.Sum(l => l.GetProperty("deaths").GetInt32())} | {these.Sum(l => l.GetProperty("kills").GetInt32()):N0} | " +
                              $"{left:N0} | {these.Count(l => l.GetProperty("completed").GetBoolean())} |");
        }
        Directory.Delete(data, recursive: true);
        return code;
    }

    /// <summary>The store of a player about to start the pass: the level number, and every row sold before the pass bought.</summary>
    private static void Seed(string path, PriceTables prices, int pass, int scenes)
    {
        using var store = SqliteStore.Open(path);
        store.WriteInt("Level", (pass - 1) * scenes + 1);
        store.WriteInt("LevelIndex", 0);
        if (pass <= 1) return;
        var damage = Top(prices.BulletShopDataList, pass);
        store.WriteInt("Current_Bullet_Damage_Level", damage);
        store.WriteInt("Bullet_Damage", prices.BulletShopDataList[damage].Damage);
        store.WriteInt("Pierce", prices.BulletShopDataList[damage].pierce);
        var capacity = Top(prices.BulletCapacityShopDataList, pass);
        store.WriteInt("Current_Bullet_Capacity_Level", capacity);
        store.WriteInt("Capacity", prices.BulletCapacityShopDataList[capacity].Capacity);
        var range = Top(prices.rangeShopData, pass);
        store.WriteInt("CurrentRangeLevel", range);
        store.WriteFloat("Range", prices.rangeShopData[range].range);
        store.WriteFloat("Radius", prices.rangeShopData[range].radius);
    }

    // The last row sold before the pass.
    private static int Top<T>(List<T> rows, int pass) where T : IPriceRow
    {
        var top = 0;
        while (top + 1 < rows.Count && rows[top + 1].FromPass < pass) top++;
        return top;
    }

    /// <summary>Bytes allocated on the game thread from one frame's end to the next, over the frames that loaded no scene.</summary>
    private sealed class FrameBytes
    {
        private GameWorld? _world;
        private bool _loaded;
        private long _last;
        private long _bytes;

        public long Frames { get; private set; }
        public long Allocating { get; private set; }
        public double PerFrame => Frames == 0 ? 0 : _bytes / (double)Frames;

        public void AfterFrame(GameWorld world)
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            if (_world != world)
            {
                _world = world;
                world.Scenes.SceneLoaded += (_, _) => _loaded = true;
            }
            else if (!_loaded)
            {
                _bytes += now - _last;
                Frames++;
                if (now > _last) Allocating++;
            }
            _loaded = false;
            _last = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}
