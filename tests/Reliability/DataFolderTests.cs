using System.Diagnostics;
using Velmora.Tests.Desktop;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Reliability;

/// <summary>One game per data folder, through the real program: a second start is refused, a killed game locks nobody out.</summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_in_one_line_and_a_killed_game_does_not_lock_out_the_next()
    {
        var dir = _folder.File("data");
        using var first = StartPlaying(dir);
        WaitUntilHeld(dir, first);

        var (code, _, errors) = ProgramProcess.Run(["--headless", "--frames", "10", "--data-dir", dir]);

        Assert.Equal(1, code);
        Assert.Equal($"error: Another game is already playing with the data folder {dir}; close it first, or give this one a folder of its own with --data-dir DIR",
            Assert.Single(errors.TrimEnd().Split('\n')));
        var elsewhere = ProgramProcess.Run(["--headless", "--frames", "10", "--data-dir", _folder.File("other")]);
        Assert.Equal(0, elsewhere.Code);

        first.Kill(); // SIGKILL: the lock goes with the process
        first.WaitForExit();
        Assert.True(File.Exists(Path.Combine(dir, DataFolderLock.FileName)));
        var next = ProgramProcess.Run(["--headless", "--frames", "10", "--data-dir", dir]);
        Assert.True(next.Code == 0, next.Errors);
    }

    private static Process StartPlaying(string dir)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in (string[])[Path.Combine(AppContext.BaseDirectory, "velmora.dll"), "--headless", "--seconds", "3600", "--data-dir", dir])
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitUntilHeld(string dir, Process game)
    {
        // A safety net for a game that never starts, not a measurement.
        var until = DateTime.UtcNow.AddMinutes(1);
        // The store is opened after the folder's lock is taken (probing the lock sooner could take it from the game).
        while (DateTime.UtcNow < until && !game.HasExited && !File.Exists(Path.Combine(dir, StoreLocation.FileName))) Thread.Sleep(20);
        using var probe = DataFolderLock.Take(dir);
        if (probe == null) return;
        Assert.Fail("the first game never took the data folder");
    }
}
