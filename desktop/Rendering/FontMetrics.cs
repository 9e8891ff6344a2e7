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
        fixed (byte* data = file)
        {
            for (var s = 0; s < _sets.Length; s++)
            {
                var size = UiAtlas.FontSizes[s];
                var glyphs = Raylib.LoadFontData(data, file.Length, size, null, 0, FontType.Default);
                if (glyphs == null) throw new InvalidDataException($"UI font '{fontPath}' could not be read.");
                var advance = new float[128];
                for (var i = 0; i < 95; i++)
                {
                    var code = glyphs[i].Value;
                    if (code is >= 0 and < 128) advance[code] = glyphs[i].AdvanceX > 0 ? glyphs[i].AdvanceX : glyphs[i].Image.Width;
                }
                Raylib.UnloadFontData(glyphs, 95);
                for (var code = 0; code < 128; code++)
                    if (advance[code] <= 0f) advance[code] = advance['?'];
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
            foreach (var ch in text) width += advance[ch < 128 ? ch : '?'] * scale;
            return width;
        }
    }
}
