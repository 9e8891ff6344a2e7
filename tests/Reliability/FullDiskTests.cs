/*
 * Plays the game headless against storage that refuses writes, and checks that it finishes its
 * run, reports the trouble and leaves earlier data intact. One test makes a single file unwritable
 * while the store beside it still saves; the other mounts a tiny disk over the data folder, seeds
 * it, fills it up and then plays. Seeding has to come before the filling, because afterwards there
 * is no room for it.
 */
using System.Diagnostics;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Reliability;

public sealed class FullDiskTests
{
    [Fact]
    public void Analytics_on_a_full_disk_is_one_warning_and_the_game_plays_and_saves_on()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        // Linux's /dev/full fails every write with "no space left", so only the analytics file
        // meets a full disk.
        File.CreateSymbolicLink(Path.Combine(data, StoreLocation.AnalyticsFileName), "/dev/full");

        var run = HeadlessGame.Play(data, folder.File("out"), "--scene", "Firing range", "--seconds", "20");

        Assert.Equal(0, run.Code);
        // Twenty seconds at 60 frames each: the run was not cut short.
        Assert.Equal(1200, run.Report.GetProperty("frames").GetInt32());
        Assert.Equal(0, run.Report.GetProperty("errorLines").GetInt32());
        Assert.Equal(0, run.Report.GetProperty("exceptions").GetInt32());
        Assert.Contains("analytics events are not recorded", Assert.Single(run.Warnings));
        using var store = SqliteStore.Open(Path.Combine(data, StoreLocation.FileName));
        Assert.Equal(60, store.ReadInt("Money"));
    }

    [SkippableFact]
    public void Data_folder_on_a_full_disk_plays_on_with_one_error_and_a_warning_for_each_file_and_keeps_what_was_stored()
    {
        using var folder = new TempFolder();
        var data = folder.File("data");
        Directory.CreateDirectory(data);
        // Skipping happens before the try, so umount runs only after a mount that succeeded.
        Skip.IfNot(Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", data), "a small disk needs mount (root)");
        try
        {
            var storePath = Path.Combine(data, StoreLocation.FileName);
            using (var store = SqliteStore.Open(storePath))
            {
                store.WriteInt("Money", 500);
                store.WriteInt("Level", 3);
                store.WriteInt("LevelIndex", 0);
            }
            // One line that ends 40 bytes before a page boundary: the next line fits only in part.
            var earlier = "{\"event\":\"service_init\",\"pad\":\"" + new string('x', 4096 - 40 - 33) + "\"}";
            // The fixed text is 31 + 2 = 33 characters, so the line is 4056 bytes and its newline
            // makes 4057, leaving 39 in the 4096-byte page.
            File.WriteAllText(Path.Combine(data, StoreLocation.AnalyticsFileName), earlier + "\n");
            Fill(Path.Combine(data, "filler"));

            var run = HeadlessGame.Play(data, folder.File("out"), "--scene", "Firing range", "--seconds", "20");

            Assert.Equal(0, run.Code);
            Assert.Equal(1200, run.Report.GetProperty("frames").GetInt32());
            Assert.Equal(0, run.Report.GetProperty("exceptions").GetInt32());
            Assert.Contains("progress will not be saved", Assert.Single(run.Errors));
            Assert.Equal(2, run.Warnings.Length);
            Assert.Contains(run.Warnings, w => w.Contains("analytics events are not recorded"));
            Assert.Contains(run.Warnings, w => w.Contains("velmora.log cannot be written") && w.EndsWith("the log is not kept"));
            File.Delete(Path.Combine(data, "filler"));
            // Disposed when the try block ends, before umount, which would fail on a file still
            // open.
            using var reopened = SqliteStore.Open(storePath);
            Assert.Equal((500, 3), (reopened.ReadInt("Money"), reopened.ReadInt("Level")));
            // No fragment of a partly fitting event may remain after the earlier line.
            Assert.Equal([earlier], File.ReadAllLines(Path.Combine(data, StoreLocation.AnalyticsFileName)));
        }
        finally
        {
            Run("umount", data);
        }
    }

    /// <summary>Writes a file until the disk is full.</summary>
    private static void Fill(string path)
    {
        // Without a buffer each block goes straight to the disk, so the failure surfaces inside
        // the try and not on dispose.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try
        {
            while (true) stream.Write(block);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// False also covers other systems and a program that isn't installed, which turns into a skip
    /// at the mount.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
