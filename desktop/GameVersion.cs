using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>The game's version (set once, in Directory.Build.props) and the machine it runs on, as the log and the window show them.</summary>
internal static class GameVersion
{
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>"Velmora 1.0.0".</summary>
    public static string Title => "Velmora " + Number;

    /// <summary>The operating system, the processor and the .NET runtime.</summary>
    public static string System =>
        $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()}, {RuntimeInformation.FrameworkDescription}";
}
