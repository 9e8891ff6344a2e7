using System.Runtime.InteropServices;

namespace Velmora.Desktop.Window;

/// <summary>Finds out whether a window can be opened, before the window library is asked (it crashes without a display).</summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "velmora: no display to open a window on (DISPLAY is unset or cannot be reached); " +
        "run headless with: dotnet run --project desktop -- --headless, or under a virtual display with: xvfb-run -a dotnet run --project desktop";

    /// <summary>True when an X display can be opened; on other platforms the window library checks for itself.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
