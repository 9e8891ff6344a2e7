using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws textured quads from the UI atlas through rlgl, in a plane given by an origin and two axes: a canvas point (x, y)
/// lands at origin + axisX·x + axisY·y. On screen the axes are the canvas scale; in the world, the camera's right and down.
/// </summary>
internal sealed class QuadPainter
{
    private readonly UiAtlas _atlas;
    private Vector3 _origin;
    private Vector3 _axisX = Vector3.UnitX;
    private Vector3 _axisY = Maths.Up;
    private float _pixelScale = 1f;

    public QuadPainter(UiAtlas atlas) => _atlas = atlas;

    public UiAtlas Atlas => _atlas;

    /// <summary>Sets the plane; pixelScale is window pixels per canvas unit, used to pick the font size.</summary>
    public void SetPlane(Vector3 origin, Vector3 axisX, Vector3 axisY, float pixelScale)
    {
        _origin = origin;
        _axisX = axisX;
        _axisY = axisY;
        _pixelScale = pixelScale;
    }

    public void Begin()
    {
        Rlgl.SetTexture(_atlas.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Rect(UiRect r, Rectangle source, Colour colour) =>
        Quad(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Bottom), source, colour);

    /// <summary>A rectangle showing the left part of a picture, as far as the fraction (a horizontal fill).</summary>
    public void RectFilledHorizontally(UiRect r, Rectangle source, float fraction, Colour colour)
    {
        if (fraction <= 0f) return;
        var src = source with { Width = source.Width * fraction };
        Quad(new Vector2(r.X, r.Y), new Vector2(r.X + r.Width * fraction, r.Bottom), src, colour);
    }

    /// <summary>A picture filled clockwise from twelve o'clock as far as the fraction of a turn (a radial fill).</summary>
    public void RectFilledRadially(UiRect r, Rectangle source, float fraction, Colour colour)
    {
        if (fraction <= 0f) return;
        const int steps = 32;
        var centre = r.Center;
        var count = (int)MathF.Ceiling(steps * fraction);
        var previous = RadialPoint(r, 0f);
        for (var i = 1; i <= count; i++)
        {
            var next = RadialPoint(r, MathF.Min(i / (float)steps, fraction));
            // A triangle as a quad whose last two corners coincide keeps the batch in one draw mode.
            Rlgl.CheckRenderBatchLimit(4);
            Corner(centre, r, source, colour);
            Corner(previous, r, source, colour);
            Corner(next, r, source, colour);
            Corner(next, r, source, colour);
            previous = next;
        }
    }

    /// <summary>A picture stretched to the rectangle with its corners kept square (nine-slice), at a corner size in canvas units.</summary>
    public void NineSlice(UiRect r, Rectangle source, float border, float corner, Colour colour)
    {
        corner = MathF.Min(corner, MathF.Min(r.Width, r.Height) * 0.5f);
        Span<float> xs = [r.X, r.X + corner, r.Right - corner, r.Right];
        Span<float> ys = [r.Y, r.Y + corner, r.Bottom - corner, r.Bottom];
        Span<float> us = [source.X, source.X + border, source.X + source.Width - border, source.X + source.Width];
        Span<float> vs = [source.Y, source.Y + border, source.Y + source.Height - border, source.Y + source.Height];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var src = new Rectangle(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
            Quad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), src, colour);
        }
    }

    /// <summary>Text inside a rectangle, aligned horizontally and centred vertically; lines break at '\n' and wrap at the rectangle's width.</summary>
    public void Text(ReadOnlySpan<char> text, UiRect r, float size, TextAlign align, Colour colour)
    {
        if (text.IsEmpty || size <= 0f || colour.A <= 0f) return;
        var font = _atlas.FontFor(size * _pixelScale);
        var scale = size / font.BaseSize;
        var (count, _) = TextLines.Measure(text, font, size, r.Width);
        var y = r.Y + (r.Height - count * size) * 0.5f;
        var lines = new TextLines(text, font, size, r.Width);
        while (lines.Next(out var line))
        {
            var width = font.Width(line, size);
            var x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.Right - width,
                _ => r.X + (r.Width - width) * 0.5f,
            };
            foreach (var ch in line)
            {
                font.Glyph(ch, out var source, out var offset, out var advance);
                if (ch != ' ' && source.Width > 0f)
                {
                    var min = new Vector2(x + offset.X * scale, y + offset.Y * scale);
                    Quad(min, min + new Vector2(source.Width, source.Height) * scale, source, colour);
                }
                x += advance * scale;
            }
            y += size;
        }
    }

    private void Quad(Vector2 min, Vector2 max, Rectangle source, Colour colour)
    {
        Rlgl.CheckRenderBatchLimit(4);
        var size = _atlas.Size;
        float u0 = source.X / size.X, v0 = source.Y / size.Y;
        float u1 = (source.X + source.Width) / size.X, v1 = (source.Y + source.Height) / size.Y;
        Rlgl.Color4f(colour.R, colour.G, colour.B, colour.A);
        Vertex(min.X, min.Y, u0, v0);
        Vertex(min.X, max.Y, u0, v1);
        Vertex(max.X, max.Y, u1, v1);
        Vertex(max.X, min.Y, u1, v0);
    }

    private void Corner(Vector2 p, UiRect r, Rectangle source, Colour colour)
    {
        var size = _atlas.Size;
        var u = (source.X + (p.X - r.X) / r.Width * source.Width) / size.X;
        var v = (source.Y + (p.Y - r.Y) / r.Height * source.Height) / size.Y;
        Rlgl.Color4f(colour.R, colour.G, colour.B, colour.A);
        Vertex(p.X, p.Y, u, v);
    }

    private static Vector2 RadialPoint(UiRect r, float turn)
    {
        // On the rectangle's edge, in the direction of the turn from twelve o'clock, clockwise on screen (y down).
        var angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var t = MathF.Min(0.5f / MathF.Max(MathF.Abs(dir.X), 1e-6f), 0.5f / MathF.Max(MathF.Abs(dir.Y), 1e-6f));
        var c = r.Center;
        return new Vector2(c.X + dir.X * t * r.Width, c.Y + dir.Y * t * r.Height);
    }

    private void Vertex(float x, float y, float u, float v)
    {
        var p = _origin + _axisX * x + _axisY * y;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
