/*
 * Renders composite format strings by passing one shared, stateless provider to string.Format,
 * which calls back into it for each placeholder, so numbers read the same under any machine
 * culture.
 */
using System.Globalization;
using System.Numerics;

namespace Velmora.Core;

/// <summary>Composite formatting for console lines and on-screen texts: invariant culture, floats in shortest form, vectors as "(x, y, z)".</summary>
public static class TextFormat
{
    private static readonly Formatter Provider = new();

    public static string Format(string format, params object?[] args) => string.Format(Provider, format, args);

    public static string Format(string format, object? a0) => string.Format(Provider, format, a0);

    public static string Format(string format, object? a0, object? a1) => string.Format(Provider, format, a0, a1);

    /// <summary>A float in its shortest general form: 5, 12.5, 1.5.</summary>
    public static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class Formatter : IFormatProvider, ICustomFormatter
    {
        /// <summary>
        /// string.Format asks for ICustomFormatter; answering with this object routes the
        /// placeholders through the method below.
        /// </summary>
        public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : CultureInfo.InvariantCulture.GetFormat(formatType);

        /// <summary>
        /// The order of the arms matters: both vector types are IFormattable too, so they must
        /// match before that arm. With a specifier, as in {0:F1}, a vector skips the parenthesised
        /// form and formats itself.
        /// </summary>
        public string Format(string? format, object? arg, IFormatProvider? formatProvider) => arg switch
        {
            null => "",
            Vector3 v when string.IsNullOrEmpty(format) => $"({Number(v.X)}, {Number(v.Y)}, {Number(v.Z)})",
            Vector2 v when string.IsNullOrEmpty(format) => $"({Number(v.X)}, {Number(v.Y)})",
            IFormattable f => f.ToString(format, CultureInfo.InvariantCulture),
            _ => arg.ToString() ?? "",
        };
    }
}
