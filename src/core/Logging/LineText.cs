using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velmora.Core;

/// <summary>
/// A console line of one or two arguments written into a kept buffer, as <see cref="TextFormat"/> writes it (invariant culture,
/// floats in shortest form, vectors as "(x, y, z)"), so a line the game writes in play makes no string.
/// </summary>
/// <remarks>
/// Knows the placeholders "{0}" and "{1}" and numbers, vectors, flags and strings; any other format or argument is left to
/// <see cref="TextFormat"/> (the caller's fallback), which makes the same text as a string.
/// </remarks>
internal static class LineText
{
    private const int Room = 512;

    [ThreadStatic] private static char[]? _chars;

    public static bool TryWrite<T0, T1>(string format, T0 a0, T1 a1, out ReadOnlySpan<char> line)
    {
        var chars = _chars ??= new char[Room];
        Span<char> into = chars;
        var n = 0;
        line = default;
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            if (c == '}') return false;
            if (c != '{')
            {
                if (n == into.Length) return false;
                into[n++] = c;
                continue;
            }
            if (i + 2 >= format.Length || format[i + 2] != '}') return false;
            var written = 0;
            var ok = format[i + 1] switch
            {
                '0' => TryWrite(a0, into[n..], out written),
                '1' => TryWrite(a1, into[n..], out written),
                _ => false,
            };
            if (!ok) return false;
            n += written;
            i += 2;
        }
        line = into[..n];
        return true;
    }

    /// <summary>The text of one argument; the checks on its type are resolved as the method is compiled for it, without boxing.</summary>
    private static bool TryWrite<T>(T value, Span<char> into, out int n)
    {
        var culture = CultureInfo.InvariantCulture;
        n = 0;
        if (typeof(T) == typeof(int)) return Unsafe.As<T, int>(ref value).TryFormat(into, out n, default, culture);
        if (typeof(T) == typeof(long)) return Unsafe.As<T, long>(ref value).TryFormat(into, out n, default, culture);
        if (typeof(T) == typeof(float)) return Unsafe.As<T, float>(ref value).TryFormat(into, out n, default, culture);
        if (typeof(T) == typeof(double)) return Unsafe.As<T, double>(ref value).TryFormat(into, out n, default, culture);
        if (typeof(T) == typeof(bool)) return Unsafe.As<T, bool>(ref value).TryFormat(into, out n);
        if (typeof(T) == typeof(Vector3))
        {
            var v = Unsafe.As<T, Vector3>(ref value);
            return TryWriteFigures(into, out n, v.X, v.Y, v.Z, 3);
        }
        if (typeof(T) == typeof(Vector2))
        {
            var v = Unsafe.As<T, Vector2>(ref value);
            return TryWriteFigures(into, out n, v.X, v.Y, 0f, 2);
        }
        if (value is string s)
        {
            n = s.Length;
            return s.AsSpan().TryCopyTo(into);
        }
        return false;
    }

    /// <summary>"(x, y)" or "(x, y, z)".</summary>
    private static bool TryWriteFigures(Span<char> into, out int n, float x, float y, float z, int figures)
    {
        n = 0;
        if (into.IsEmpty) return false;
        into[n++] = '(';
        for (var i = 0; i < figures; i++)
        {
            if (i > 0)
            {
                if (into.Length - n < 2) return false;
                into[n++] = ',';
                into[n++] = ' ';
            }
            if (!(i == 0 ? x : i == 1 ? y : z).TryFormat(into[n..], out var written, default, CultureInfo.InvariantCulture)) return false;
            n += written;
        }
        if (n == into.Length) return false;
        into[n++] = ')';
        return true;
    }
}
