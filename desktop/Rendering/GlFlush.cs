using System.Runtime.InteropServices;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// OpenGL's flush, which raylib does not offer: hands the draws issued so far to the GL to start on. A software rasteriser
/// otherwise waits for the buffer swap before its threads begin on the frame, while the game thread works through the vertices
/// alone. Where the GL library cannot be found, flushing does nothing; it only makes the frame sooner.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out var flush)) return null;
        return (delegate* unmanaged<void>)flush;
    }
}
