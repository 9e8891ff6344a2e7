/*
 * Runs the release script into a scratch folder, unpacks the resulting archive with tar, and
 * starts the unpacked program four times as a child process through ProgramProcess. The steps
 * build on each other: each needs the paths made before it, and the play run creates the data
 * folder that is inspected next. The four starts share a working folder outside the unpacked one,
 * which shows that the program finds its assets without help from the current folder.
 */
using System.Text.Json;
using Velmora.Desktop;
using Velmora.Desktop.Logging;
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Desktop;

/// <summary>Builds the Linux archive with the release script and plays what a player unpacks. Slow (a publish): a quick loop
/// leaves it out with <c>--filter "Category!=Publish"</c>.</summary>
[Trait("Category", "Publish")]
public sealed class PublishedGameTests
{
    [SkippableFact]
    public void The_unpacked_linux_archive_plays_and_checks_from_any_folder_with_a_fresh_data_folder()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the release script and the Linux archive are built on Linux");
        using var scratch = new TempFolder();
        var checkout = Path.GetDirectoryName(GameData.FindAssets()!)!;
        var dist = scratch.File("dist");

        // The script publishes, so it gets ten minutes in place of RunFile's default of two.
        var release = ProgramProcess.RunFile("bash", [Path.Combine(checkout, "release"), "linux-x64", "--out", dist], checkout, limit: TimeSpan.FromMinutes(10));
        Assert.True(release.Code == 0, $"release exited {release.Code}: {release.Output} {release.Errors}");
        var name = $"velmora-{GameVersion.Number}-linux-x64";
        // Compares the whole listing, so a stray second file in the output folder fails as well as
        // a missing archive.
        Assert.Equal([name + ".tar.gz"], Directory.GetFiles(dist).Select(Path.GetFileName));
        Directory.CreateDirectory(scratch.File("unpacked"));
        Assert.Equal(0, ProgramProcess.RunFile("tar", ["-xzf", Path.Combine(dist, name + ".tar.gz"), "-C", scratch.File("unpacked")], null).Code);

        var folder = Path.Combine(scratch.File("unpacked"), name);
        // GetFiles promises no order and skips subfolders; ordinal sorting puts the capital R of
        // README.txt before the lower-case names.
        Assert.Equal(["README.txt", "libe_sqlite3.so", "libraylib.so", "velmora"], Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(folder, "assets", "build.json")));
        Assert.Contains($"Velmora {GameVersion.Number}", File.ReadAllText(Path.Combine(folder, "README.txt")));
        var licences = Directory.GetFiles(Path.Combine(folder, "licenses")).Select(Path.GetFileName).ToList();
        Assert.All(new[] { "dotnet-runtime.txt", "raylib.txt", "Raylib-cs.txt", "Jitter2.txt", "Microsoft.Data.Sqlite.txt", "SQLitePCLRaw.txt", "SQLite.txt", "DejaVu-fonts.txt" },
            licence => Assert.Contains(licence, licences));

        var elsewhere = scratch.File("elsewhere");
        Directory.CreateDirectory(elsewhere);
        var program = Path.Combine(folder, "velmora");
        // Drops variables the child would inherit from the test run and points XDG_DATA_HOME into
        // the scratch folder, so the files checked below can only come from these runs.
        void Fresh(IDictionary<string, string?> env)
        {
            env.Remove(StoreLocation.DataDirVariable);
            env.Remove(TerminalLog.LevelVariable);
            env["XDG_DATA_HOME"] = scratch.File("data");
        }

        // The relative report path resolves against the working folder, so the file is read back
        // from there. Four seconds must give 240 frames, which is 60 a second.
        var play = ProgramProcess.RunFile(program, ["--headless", "--seconds", "4", "--report", "report.json"], elsewhere, Fresh);
        Assert.True(play.Code == 0, $"the published game exited {play.Code}: {play.Output} {play.Errors}");
        Assert.Equal("", play.Errors);
        using (var report = JsonDocument.Parse(File.ReadAllText(Path.Combine(elsewhere, "report.json"))))
            Assert.Equal((240, 0), (report.RootElement.GetProperty("frames").GetInt32(), report.RootElement.GetProperty("errorLines").GetInt32()));
        var data = Path.Combine(scratch.File("data"), "velmora");
        Assert.All(new[] { StoreLocation.FileName, LogFile.FileName }, file => Assert.True(File.Exists(Path.Combine(data, file)), $"no {file} in {data}"));
        Assert.StartsWith($"Velmora {GameVersion.Number}; ", File.ReadLines(Path.Combine(data, LogFile.FileName)).First());

        var check = ProgramProcess.RunFile(program, ["check"], elsewhere, Fresh);
        Assert.Equal((0, ""), (check.Code, check.Errors));
        Assert.EndsWith(": all good", check.Output.Trim());
        var version = ProgramProcess.RunFile(program, ["--version"], elsewhere, Fresh);
        Assert.Equal((0, $"Velmora {GameVersion.Number}"), (version.Code, version.Output.Trim()));
        var help = ProgramProcess.RunFile(program, ["--help"], elsewhere, Fresh);
        Assert.Equal((0, LaunchOptions.Help), (help.Code, help.Output.TrimEnd()));
    }
}
