using System.Globalization;

namespace Velmora.Core;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text in a canvas.</summary>
public sealed class UiLabel : UiElement
{
    private string _text = "";

    // A number shown after a fixed start (see ShowNumber): its characters are written into _chars, and _text is made from
    // them only when read.
    private string? _start;
    private int _number;
    private char[] _chars = [];
    private int _length;
    private bool _textMade = true;

    public Colour Color = Colour.White;

    /// <summary>Text height in reference pixels.</summary>
    public float FontSize = 24f;

    public TextAlign Alignment = TextAlign.Center;

    /// <summary>The text the label shows.</summary>
    public string Text
    {
        get
        {
            if (!_textMade)
            {
                _text = new string(Shown);
                _textMade = true;
            }
            return _text;
        }
        set
        {
            _text = value;
            _start = null;
            _textMade = true;
        }
    }

    /// <summary>What the label shows, as drawing reads it: a number shown by <see cref="ShowNumber"/> makes no string for it.</summary>
    public ReadOnlySpan<char> Shown => _start == null ? _text : _chars.AsSpan(0, _length);

    /// <summary>
    /// Shows <paramref name="start"/> followed by the whole number (digits as <see cref="TextFormat"/> writes them), written into
    /// the label's own characters, so a count that changes every frame makes no text; <see cref="Text"/> reads it as a string.
    /// </summary>
    public void ShowNumber(string start, int number)
    {
        if (ReferenceEquals(start, _start) && number == _number) return;
        var room = start.Length + 11;
        if (_chars.Length < room) _chars = new char[room];
        start.CopyTo(_chars);
        number.TryFormat(_chars.AsSpan(start.Length), out var digits, default, CultureInfo.InvariantCulture);
        _start = start;
        _number = number;
        _length = start.Length + digits;
        _textMade = false;
    }
}
