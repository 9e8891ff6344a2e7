namespace Velmora.Desktop.Rendering;

/// <summary>
/// The characters the UI font is loaded with: printable ASCII and Latin-1, the dashes, quotes, ellipsis and bullet of
/// ordinary writing, and the four arrows. Each has a slot in a glyph table; any other character is drawn as '?'.
/// </summary>
internal static class UiGlyphs
{
    private static readonly int[] Extra = ['–', '—', '‘', '’', '“', '”', '…', '•', '←', '↑', '→', '↓'];

    /// <summary>Slots 0-255 are the Latin-1 code points themselves; the extras follow.</summary>
    public const int SlotCount = 256;

    public static int TableSize => SlotCount + Extra.Length;

    /// <summary>The code points to load, for the font loader.</summary>
    public static int[] CodePoints()
    {
        var points = new List<int>();
        for (var c = 32; c < 127; c++) points.Add(c);
        for (var c = 160; c < 256; c++) points.Add(c);
        points.AddRange(Extra);
        return points.ToArray();
    }

    /// <summary>The table slot of a loaded code point; −1 for one the font is not loaded with.</summary>
    public static int SlotOf(int codePoint)
    {
        if (codePoint is >= 32 and < 127 or >= 160 and < 256) return codePoint;
        var i = Array.IndexOf(Extra, codePoint);
        return i < 0 ? -1 : SlotCount + i;
    }

    /// <summary>The slot a character is drawn from: its own, or '?'s.</summary>
    public static int Slot(char ch) => SlotOf(ch) is var slot and >= 0 ? slot : '?';

    public static bool Draws(char ch) => SlotOf(ch) >= 0;
}
