using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The UI font's glyph advances at each size the atlas loads, read from the font file alone (no window needed), so that
/// text can be measured exactly as it will be drawn.
/// </summary>
internal sealed class FontMetrics
{
    private readonly Advances[] _sets;

    public unsafe FontMetrics(string fontPath)
    {
        var file = File.ReadAllBytes(fontPath);
        _sets = new Advances[UiAtlas.FontSizes.Length];
        var codePoints = UiGlyphs.CodePoints();
        fixed (byte* data = file)
        fixed (int* points = codePoints)
        {
            for (var s = 0; s < _sets.Length; s++)
            {
                var size = UiAtlas.FontSizes[s];
                var glyphs = Raylib.LoadFontData(data, file.Length, size, points, codePoints.Length, FontType.Default);
                if (glyphs == null) throw new InvalidDataException($"UI font '{fontPath}' could not be read.");
                var advance = new float[UiGlyphs.TableSize];
                for (var i = 0; i < codePoints.Length; i++)
                {
                    var slot = UiGlyphs.SlotOf(glyphs[i].Value);
                    if (slot >= 0) advance[slot] = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                }
                Raylib.UnloadFontData(glyphs, codePoints.Length);
                for (var slot = 0; slot < advance.Length; slot++)
                    if (advance[slot] <= 0f) advance[slot] = advance['?'];
                _sets[s] = new Advances(size, advance);
            }
        }
    }

    /// <summary>The measure of text drawn at a pixel size: from the same loaded size the atlas draws it with.</summary>
    public ITextMeasure For(float pixelSize)
    {
        foreach (var set in _sets)
            if (set.BaseSize >= pixelSize) return set;
        return _sets[^1];
    }

    private sealed class Advances(int baseSize, float[] advance) : ITextMeasure
    {
        public int BaseSize => baseSize;

        public float Width(ReadOnlySpan<char> text, float size)
        {
            var scale = size / baseSize;
            var width = 0f;
            foreach (var ch in text) width += advance[UiGlyphs.Slot(ch)] * scale;
            return width;
        }
    }
}
