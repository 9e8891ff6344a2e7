namespace Velmora.Core;

/// <summary>How wide a line of text is drawn, in the units of the size it is given.</summary>
public interface ITextMeasure
{
    float Width(ReadOnlySpan<char> text, float size);
}

/// <summary>
/// Breaks text into lines no wider than a width: at each '\n', and at the last space that keeps a line within the width.
/// A word wider than the width stands on a line of its own.
/// </summary>
public ref struct TextLines
{
    private readonly ITextMeasure _measure;
    private readonly float _size;
    private readonly float _width;
    private ReadOnlySpan<char> _rest;
    private bool _done;

    public TextLines(ReadOnlySpan<char> text, ITextMeasure measure, float size, float width)
    {
        _rest = text;
        _measure = measure;
        _size = size;
        _width = width;
        _done = text.IsEmpty;
    }

    public bool Next(out ReadOnlySpan<char> line)
    {
        line = default;
        if (_done) return false;
        var end = _rest.IndexOf('\n');
        var paragraph = end < 0 ? _rest : _rest[..end];
        var take = Fitting(paragraph);
        line = paragraph[..take].TrimEnd(' ');
        if (take < paragraph.Length)
        {
            _rest = _rest[take..].TrimStart(' ');
            return true;
        }
        if (end < 0) _done = true;
        else _rest = _rest[(end + 1)..];
        return true;
    }

    /// <summary>The number of lines and the widest line's width.</summary>
    public static (int Lines, float Widest) Measure(ReadOnlySpan<char> text, ITextMeasure measure, float size, float width)
    {
        var lines = new TextLines(text, measure, size, width);
        var count = 0;
        var widest = 0f;
        while (lines.Next(out var line))
        {
            count++;
            widest = MathF.Max(widest, measure.Width(line, size));
        }
        return (count, widest);
    }

    /// <summary>How many characters of a paragraph go on its first line.</summary>
    private readonly int Fitting(ReadOnlySpan<char> paragraph)
    {
        if (_measure.Width(paragraph, _size) <= _width) return paragraph.Length;
        var best = -1;
        for (var i = paragraph.IndexOf(' '); i >= 0; i = NextSpace(paragraph, i))
        {
            if (i > 0 && _measure.Width(paragraph[..i].TrimEnd(' '), _size) > _width) break;
            best = i;
        }
        if (best > 0) return best;
        var firstSpace = paragraph.TrimStart(' ').IndexOf(' ');
        return firstSpace < 0 ? paragraph.Length : firstSpace + (paragraph.Length - paragraph.TrimStart(' ').Length);
    }

    private static int NextSpace(ReadOnlySpan<char> text, int after)
    {
        var next = text[(after + 1)..].IndexOf(' ');
        return next < 0 ? -1 : after + 1 + next;
    }
}
