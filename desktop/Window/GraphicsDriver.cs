using System.Runtime.InteropServices;

namespace Velmora.Desktop.Window;

/// <summary>Names the graphics driver behind the window's OpenGL context, for the log's heading.</summary>
internal static unsafe class GraphicsDriver
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    /// <summary>"vendor, renderer, OpenGL version"; call with the window's context current.</summary>
    public static string Describe()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var address))
            return "unknown (no " + library + ")";
        var getString = (delegate* unmanaged<uint, byte*>)address;
        return $"{Text(getString(Vendor))}, {Text(getString(Renderer))}, OpenGL {Text(getString(Version))}";
    }

    private static string Text(byte* text) => text == null ? "?" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "?";
}
