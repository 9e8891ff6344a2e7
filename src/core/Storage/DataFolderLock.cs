namespace Velmora.Core;

/// <summary>
/// Keeps a second game off a data folder while this one plays in it: an operating-system lock on a file in the folder,
/// held for the life of the process, so a game that is killed leaves nothing that locks the next one out.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "velmora.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>
    /// Takes the folder's lock; null when another process holds it. A folder where the lock file cannot be made (it cannot
    /// be written at all) gives a lock that guards nothing: such a folder saves nothing that two games could mix.
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            // An exclusive share is an advisory whole-file lock (flock) on Unix, a share lock on Windows; both end with the process.
            return new DataFolderLock(new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();

    /// <summary>A sharing or lock violation on Windows; on Unix the lock's "would block" (EWOULDBLOCK: 11 on Linux, 35 on macOS).</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xffff) is 32 or 33 : e.HResult is 11 or 35;
}
