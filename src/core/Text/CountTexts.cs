namespace Velmora.Core;

/// <summary>
/// The text a label shows for each count from 0 up to the most asked for so far, made together and kept: a count shown again,
/// or any below the most, makes no new text.
/// </summary>
public sealed class CountTexts(Func<int, string> make)
{
    private string[] _texts = [];

    /// <summary>Makes the texts of every count up to this one now (while a scene loads, say).</summary>
    public void MakeUpTo(int most)
    {
        if (most < _texts.Length) return;
        var made = _texts.Length;
        Array.Resize(ref _texts, most + 1);
        for (var i = made; i <= most; i++) _texts[i] = make(i);
    }

    /// <summary>The count's text; a count below 0 is made each time.</summary>
    public string For(int count)
    {
        if (count < 0) return make(count);
        MakeUpTo(count);
        return _texts[count];
    }
}
