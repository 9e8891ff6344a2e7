namespace Velmora.Desktop;

/// <summary>Plays the game in a window.</summary>
internal static class WindowHost
{
    public static int Run(LaunchOptions options)
    {
        Console.Error.WriteLine("velmora: the window is not available yet; use --headless");
        return 1;
    }
}
