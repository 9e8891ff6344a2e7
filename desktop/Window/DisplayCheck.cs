using System.Runtime.InteropServices;

namespace Velmora.Desktop.Window;

/// <summary>Finds out whether a window can be opened, before the window library is asked (it crashes without a display).</summary>
internal static partial class DisplayCheck
{
    public const string NoDisplayMessage =
        "velmora: no display to open a window on (DISPLAY is unset, cannot be reached, or has no OpenGL); " +
        "run headless with: dotnet run --project desktop -- --headless, or under a virtual display with: xvfb-run -a dotnet run --project desktop";

    /// <summary>True when an X display can be opened and offers OpenGL; on other platforms the window library checks for itself.</summary>
    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return false;
            // Without GLX the window library fails to make its window and then crashes on the missing one.
            var hasOpenGl = XQueryExtension(display, "GLX", out _, out _, out _) != 0;
            XCloseDisplay(display);
            return hasOpenGl;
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

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
