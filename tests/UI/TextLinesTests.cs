/*
 * Checks that TextLines yields the expected lines one by one through Next, and that Measure counts
 * as many. Monospace makes a width read as a number of characters: at 8, "one two" (7) fits but
 * "one two three" (13) does not, so the break falls at the second space.
 */
namespace Velmora.Tests.UI;

public sealed class TextLinesTests
{
    /// <summary>Every character one unit wide at size 1.</summary>
    private sealed class Monospace : ITextMeasure
    {
        public float Width(ReadOnlySpan<char> text, float size) => text.Length * size;
    }

    [Theory]
    [InlineData("fits", 10f, new[] { "fits" })]
    [InlineData("one two three", 8f, new[] { "one two", "three" })]
    [InlineData("one two three", 3f, new[] { "one", "two", "three" })]   // a word wider than the box keeps its own line
    [InlineData("a\nb c", 10f, new[] { "a", "b c" })]
    [InlineData("ab  cd", 3f, new[] { "ab", "cd" })]
    [InlineData("", 5f, new string[0])]
    public void Text_breaks_at_newlines_and_at_the_last_space_that_fits(string text, float width, string[] expected)
    {
        var lines = new List<string>();
        var breaker = new TextLines(text, new Monospace(), 1f, width);
        while (breaker.Next(out var line)) lines.Add(line.ToString());

        Assert.Equal(expected, lines);
        Assert.Equal(expected.Length, TextLines.Measure(text, new Monospace(), 1f, width).Lines);
    }
}
