using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Tests.Helpers;

/// <summary>A scratch folder removed with everything in it, read-only marks included.</summary>
public sealed class TempFolder : IDisposable
{
    private readonly List<string> _locked = new();

    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A copy of the shipped data files (no fonts) in <c>assets</c> here, for tests that damage or edit them.</summary>
    public string CopyShippedData()
    {
        var source = Velmora.Tools.GameData.FindAssets()!;
        var target = File("assets");
        foreach (var file in Directory.EnumerateFiles(source, "*.json", SearchOption.AllDirectories))
        {
            var to = System.IO.Path.Combine(target, System.IO.Path.GetRelativePath(source, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            System.IO.File.Copy(file, to);
        }
        return target;
    }

    /// <summary>Makes a file or folder unwritable, for root too (root ignores permission bits, not the immutable flag).</summary>
    public void MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException();
        if (geteuid() == 0) Run("chattr", "+i", path);
        else if (Directory.Exists(path)) System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        else System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead);
        // Recorded after the lock has succeeded, so a failed chattr leaves nothing for Dispose to
        // undo.
        _locked.Add(path);
    }

    public void Dispose()
    {
        foreach (var path in _locked)
        {
            // MakeReadOnly throws on Windows before it records a path, so there is nothing to
            // unlock there.
            if (OperatingSystem.IsWindows()) break;
            if (geteuid() == 0) Run("chattr", "-i", path);
            else System.IO.File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        Directory.Delete(Path, recursive: true);
    }

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        // A failed chattr must stop the test, which would otherwise go on with a path that can
        // still be written.
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed");
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
