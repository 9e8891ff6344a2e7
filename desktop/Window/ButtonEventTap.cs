using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop.Window;

/// <summary>
/// Counts the left mouse button's presses and releases as the window system delivers them, so that a press and a release
/// that fall between two frames still make a click: the library's own button state keeps only where the button ended up.
/// </summary>
/// <remarks>
/// The windowing layer is linked into the native library without exporting its functions; the callback setter is found
/// by name in the library file's symbol table, placed by an exported function's address. Where that cannot be done
/// (another system, a stripped library) the tap stays off and only presses held across a frame count.
/// </remarks>
internal static unsafe class ButtonEventTap
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static delegate* unmanaged<nint, int, int, int, void> _chained;
    private static int _presses;
    private static int _releases;

    public static bool Installed { get; private set; }

    /// <summary>Puts the tap in front of the library's own button callback; call once, after the window is open.</summary>
    public static void Install()
    {
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "GetWindowHandle");
            var path = MappedFileOf(anchor);
            if (path == null) return;
            var symbols = ElfSymbols.Read(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols.Count < 2) return;
            var setter = (delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)
                (anchor - (nint)symbols["GetWindowHandle"] + (nint)symbols["glfwSetMouseButtonCallback"]);
            var window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return;
            _chained = setter(window, &OnButton);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            Log.Line("velmora: quick clicks are not caught ({0})", e.Message);
        }
    }

    /// <summary>The presses and releases since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (_presses, _releases);
        _presses = _releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) _presses++;
            else if (action == Release) _releases++;
        }
        if (_chained != null) _chained(window, button, action, mods);
    }

    /// <summary>The file mapped at an address of this process.</summary>
    private static string? MappedFileOf(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            var start = Convert.ToUInt64(line[..dash], 16);
            var end = Convert.ToUInt64(line[(dash + 1)..space], 16);
            if (at < start || at >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>Values of named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var file = File.ReadAllBytes(path);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            if (file.Length < 64 || file[0] != 0x7f || file[1] != (byte)'E' || file[4] != 2 || file[5] != 1)
                throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file");
            var sections = (long)U64(file, 0x28);
            var entrySize = U16(file, 0x3a);
            var count = U16(file, 0x3c);
            for (var i = 0; i < count; i++)
            {
                var header = (int)(sections + i * entrySize);
                if (U32(file, header + 4) != 2) continue; // the full symbol table
                var offset = (int)U64(file, header + 0x18);
                var size = (int)U64(file, header + 0x20);
                var strings = (int)(sections + U32(file, header + 0x28) * entrySize);
                var stringsAt = (int)U64(file, strings + 0x18);
                for (var s = offset; s + 24 <= offset + size; s += 24)
                {
                    var name = NameAt(file, stringsAt + (int)U32(file, s));
                    if (Array.IndexOf(names, name) >= 0) found[name] = U64(file, s + 8);
                }
            }
            return found;
        }

        private static string NameAt(byte[] file, int at)
        {
            var end = Array.IndexOf(file, (byte)0, at);
            return System.Text.Encoding.ASCII.GetString(file, at, end - at);
        }

        private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
        private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));
        private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
    }
}
