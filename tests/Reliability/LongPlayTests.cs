using com.Quorvane.Velmora;
using Velmora.Desktop;
using Velmora.Tools.Playthrough;
using Velmora.Tests.Helpers;
using Xunit.Abstractions;

namespace Velmora.Tests.Reliability;

/// <summary>
/// The autopilot plays from the last level through the wrap to the first, with one forced death on the way: nothing throws,
/// no error line but "Not Enough Money", and each scene's loads find the same objects and the same static subscribers.
/// The thirty-minute run is <c>dotnet run -c Release --project bench -- longplay</c>.
/// </summary>
public sealed class LongPlayTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder _data = new();

    public void Dispose() => _data.Dispose();

    [Fact]
    public void Play_through_the_wrap_and_a_restart_leaks_no_subscribers_or_objects_and_logs_no_error()
    {
        using (var store = SqliteStore.Open(_data.File(StoreLocation.FileName)))
        {
            // The last level, with the upgrades a player would have by then.
            store.WriteInt("LevelIndex", 4);
            store.WriteInt("Level", 5);
            store.WriteInt("Bullet_Damage", 40);
            store.WriteInt("Capacity", 150);
            store.WriteFloat("Range", 3f);
            store.WriteFloat("Radius", 40f);
        }
        LeakWatch? watch = null;
        PlayerController? killed = null;
        var console = new StringWriter();
        var previous = Console.Error;
        Console.SetError(console);
        int code;
        try
        {
            code = HeadlessRunner.Run(
                LaunchOptions.Parse(["--headless", "--autoplay", "--seconds", "600", "--levels", "2", "--data-dir", _data.Path, "--report", _data.File("report.json")]),
                world =>
                {
                    watch ??= new LeakWatch(world, typeof(UIManager).Assembly, sampleSeconds: 30);
                    watch.AfterFrame();
                    if (world.FindSingle<PlayerController>() is not { } player) return;
                    // One death twenty seconds in, and the level restarts; after that the player's wounds heal at once,
                    // so that the level is won and the run wraps in a short time.
                    if (killed == null && world.Clock.GameTime > 20)
                    {
                        killed = player;
                        player.ApplyDamage(player.healthSystem.MaxHealth + 1f);
                    }
                    else if (killed != null && player != killed && player.healthSystem.Health > 0f)
                    {
                        player.healthSystem.AddHealth(player.healthSystem.MaxHealth);
                    }
                });
        }
        finally
        {
            Console.SetError(previous);
        }
        foreach (var s in watch!.Samples) output.WriteLine($"{s.Seconds,6:0} s {s.Scene,-8} objects {s.Objects,5} colliders {s.Colliders,4} routines {s.Routines,3} heap {s.HeapBytes / 1e6:0.0} MB");
        foreach (var l in watch.Loads) output.WriteLine($"{l.Seconds,6:0} s load {l.Scene,-8} objects {l.Objects,5} " + string.Join(" ", l.Subscribers.Select(e => $"{e.Key}={e.Value}")));

        Assert.Equal(0, code);
        var errors = console.ToString().Split('\n').Where(l => l.StartsWith("error: ", StringComparison.Ordinal) && l != "error: Not Enough Money").ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(10)));
        Assert.Equal(["Level 1", "Level 5", "Level 5"], watch.Loads.Select(l => l.Scene).Take(3));
        Assert.Contains(watch.Loads.Skip(3), l => l.Scene == "Level 1");
        Assert.Empty(watch.Drift());
    }
}
