using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>One texture holding the UI font at a few sizes and the built-in pictures, so a whole UI pass is one texture.</summary>
internal sealed unsafe class UiAtlas : IDisposable
{
    private const int PictureSize = 64;
    private const int Gap = 2;
    private static readonly string[] PictureNames = ["square", "circle", "rounded", "coin", "soft", "arrow"];
    /// <summary>The sizes the font is loaded at; text is drawn from the smallest at least as large as it is drawn.</summary>
    public static readonly int[] FontSizes = [20, 36, 64];

    private readonly Dictionary<string, Rectangle> _pictures = new(StringComparer.Ordinal);

    public UiAtlas(string fontPath)
    {
        if (!File.Exists(fontPath)) throw new FileNotFoundException($"UI font '{fontPath}' is missing.", fontPath);
        var fonts = new List<(Font Font, Image Image)>();
        var codePoints = UiGlyphs.CodePoints();
        foreach (var size in FontSizes)
        {
            var font = Raylib.LoadFontEx(fontPath, size, codePoints, codePoints.Length);
            if (font.GlyphCount == 0) throw new InvalidDataException($"UI font '{fontPath}' could not be read.");
            fonts.Add((font, Raylib.LoadImageFromTexture(font.Texture)));
        }
        var width = PictureNames.Length * (PictureSize + Gap);
        var height = PictureSize + Gap;
        foreach (var (_, image) in fonts)
        {
            width = Math.Max(width, image.Width);
            height += image.Height + Gap;
        }
        var pixels = new Color[width * height];
        for (var p = 0; p < PictureNames.Length; p++)
        {
            var x0 = p * (PictureSize + Gap);
            PaintPicture(PictureNames[p], pixels, width, x0);
            // Half a texel in from each edge keeps bilinear sampling inside the picture.
            _pictures[PictureNames[p]] = new Rectangle(x0 + 0.5f, 0.5f, PictureSize - 1f, PictureSize - 1f);
        }
        var top = PictureSize + Gap;
        var sets = new GlyphSet[fonts.Count];
        for (var f = 0; f < fonts.Count; f++)
        {
            var (font, image) = fonts[f];
            var colors = Raylib.LoadImageColors(image);
            for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
                pixels[(top + y) * width + x] = colors[y * image.Width + x];
            Raylib.UnloadImageColors(colors);
            sets[f] = new GlyphSet(font, top);
            top += image.Height + Gap;
            Raylib.UnloadImage(image);
            Raylib.UnloadFont(font);
        }
        Fonts = sets;
        fixed (Color* data = pixels)
        {
            var atlas = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(atlas);
        }
        Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        White = new Rectangle(PictureSize * 0.5f - 1f, PictureSize * 0.5f - 1f, 2f, 2f);
        Size = new Vector2(width, height);
    }

    public Texture2D Texture { get; }

    /// <summary>Atlas size in texels, for texture coordinates.</summary>
    public Vector2 Size { get; }

    /// <summary>The UI font at each loaded size, smallest first.</summary>
    public GlyphSet[] Fonts { get; }

    /// <summary>A patch of solid white texels for flat rectangles.</summary>
    public Rectangle White { get; }

    /// <summary>Border in atlas texels of the "rounded" picture, for nine-slice drawing.</summary>
    public const float RoundedBorder = 22f;

    /// <summary>The picture of that name, or the plain square for a name the atlas does not have.</summary>
    public Rectangle Picture(string name) => _pictures.TryGetValue(name, out var r) ? r : _pictures["square"];

    /// <summary>The smallest loaded font at least as large as the drawn pixel size (or the largest).</summary>
    public GlyphSet FontFor(float pixelSize)
    {
        foreach (var set in Fonts)
            if (set.BaseSize >= pixelSize) return set;
        return Fonts[^1];
    }

    private static void PaintPicture(string name, Color[] pixels, int stride, int x0)
    {
        const float c = PictureSize * 0.5f;
        for (var y = 0; y < PictureSize; y++)
        for (var x = 0; x < PictureSize; x++)
        {
            var dx = x + 0.5f - c;
            var dy = y + 0.5f - c;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            float shade = 1f, alpha;
            switch (name)
            {
                case "circle":
                    alpha = Edge(c - 1f - r);
                    break;
                case "rounded":
                {
                    const float radius = 20f;
                    var qx = MathF.Max(MathF.Abs(dx) - (c - 1f - radius), 0f);
                    var qy = MathF.Max(MathF.Abs(dy) - (c - 1f - radius), 0f);
                    alpha = Edge(radius - MathF.Sqrt(qx * qx + qy * qy));
                    break;
                }
                case "coin":
                    alpha = Edge(c - 1f - r);
                    shade = r > c - 9f ? 0.72f : 1f - 0.2f * (dy / c);
                    if (MathF.Abs(dx) < 4f && MathF.Abs(dy) < 15f) shade = 0.7f;
                    break;
                case "soft":
                    alpha = MathF.Max(0f, 1f - r / (c - 1f));
                    alpha *= alpha;
                    break;
                case "arrow":
                    // A wide chevron pointing up.
                    alpha = Edge(MathF.Min(28f - MathF.Abs(dx) * 1.1f - (-dy) * 0.95f, dy + 22f));
                    alpha = MathF.Min(alpha, Edge(MathF.Abs(dx) * 1.1f + (-dy) * 0.95f + 6f));
                    break;
                default:
                    alpha = 1f;
                    break;
            }
            var v = (byte)(255f * Math.Clamp(shade, 0f, 1f));
            pixels[y * stride + x0 + x] = new Color(v, v, v, (byte)(255f * Math.Clamp(alpha, 0f, 1f)));
        }
    }

    /// <summary>Coverage of a pixel whose centre lies at a signed distance inside an edge.</summary>
    private static float Edge(float insideDistance) => Math.Clamp(insideDistance + 0.5f, 0f, 1f);

    public void Dispose() => Raylib.UnloadTexture(Texture);
}

/// <summary>Where each glyph of one font size sits in the atlas and how it advances.</summary>
internal sealed unsafe class GlyphSet : ITextMeasure
{
    private readonly Rectangle[] _source = new Rectangle[UiGlyphs.TableSize];
    private readonly Vector2[] _offset = new Vector2[UiGlyphs.TableSize];
    private readonly float[] _advance = new float[UiGlyphs.TableSize];

    public GlyphSet(Font font, int atlasTop)
    {
        BaseSize = font.BaseSize;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var slot = UiGlyphs.SlotOf(font.Glyphs[i].Value);
            if (slot < 0) continue;
            var rec = font.Recs[i];
            _source[slot] = new Rectangle(rec.X, rec.Y + atlasTop, rec.Width, rec.Height);
            _offset[slot] = new Vector2(font.Glyphs[i].OffsetX, font.Glyphs[i].OffsetY);
            _advance[slot] = font.Glyphs[i].AdvanceX > 0 ? font.Glyphs[i].AdvanceX : rec.Width;
        }
        // Characters the font lacks are drawn as '?'.
        for (var slot = 0; slot < _advance.Length; slot++)
        {
            if (_advance[slot] > 0f) continue;
            _source[slot] = _source['?'];
            _offset[slot] = _offset['?'];
            _advance[slot] = _advance['?'];
        }
    }

    public int BaseSize { get; }

    public void Glyph(char ch, out Rectangle source, out Vector2 offset, out float advance)
    {
        var slot = UiGlyphs.Slot(ch);
        source = _source[slot];
        offset = _offset[slot];
        advance = _advance[slot];
    }

    /// <summary>Width of a line of text drawn at a pixel size.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var scale = size / BaseSize;
        var width = 0f;
        foreach (var ch in text) width += _advance[UiGlyphs.Slot(ch)] * scale;
        return width;
    }
}
