namespace Velmora.Tests.Helpers;

/// <summary>Entry point of the test assembly when a test runs it as a second process.</summary>
public static class HelperProgram
{
    public static int Main(string[] args)
    {
        EndWithParent();
        return Run(args);
    }

    private static int Run(string[] args) => args switch
    {
        ["store-writer", var path] => StoreWriter(path),
        ["game-writer", var dataDir, var seed] => GameWriter(dataDir, seed),
        ["window-sides", var shot] => Desktop.WindowScenes.Sides(shot),
        ["window-poses", var shot] => Desktop.WindowScenes.Poses(shot),
        _ => 0,
    };

    /// <summary>Exits once standard input closes: the test that started this process holds it open and it closes when that
    /// test's process ends, killed or not, so a writer cannot outlive a test run for its hour of play.</summary>
    private static void EndWithParent() => new Thread(() =>
    {
        Console.In.ReadToEnd();
        Environment.Exit(0);
    }) { IsBackground = true }.Start();

    /// <summary>The full path of the helper, for <see cref="System.Diagnostics.ProcessStartInfo"/>.</summary>
    public static System.Diagnostics.ProcessStartInfo StartInfo(params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(HelperProgram).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Plays the game headless with the autopilot for an hour of game time, announcing every store write on standard output.</summary>
    private static int GameWriter(string dataDir, string seed) => Velmora.Desktop.HeadlessRunner.Run(
        Velmora.Desktop.LaunchOptions.Parse(["--headless", "--autoplay", "--data-dir", dataDir, "--seconds", "3600", "--seed", seed]),
        afterFrame: null,
        storeView: store => new Reliability.AnnouncingStore(store, Console.Out));

    /// <summary>Writes 1, 2, 3… to "Counter" for ever, printing each value once its write has returned.</summary>
    private static int StoreWriter(string path)
    {
        var store = SqliteStore.Open(path);
        var start = store.ReadInt("Counter");
        for (var i = start + 1; ; i++)
        {
            store.WriteInt("Counter", i);
            store.WriteFloat("Half", i / 2f);
            Console.Out.WriteLine(i);
            Console.Out.Flush();
        }
    }
}
