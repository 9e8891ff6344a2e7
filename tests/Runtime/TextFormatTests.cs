/*
 * Checks how numbers, vectors and text are put into numbered placeholders, both by
 * TextFormat.Format, which returns a string, and by Log.Line, which writes to the fixture's
 * console. The first two tests compare against fixed text, the third mostly compares the two
 * routes with each other, and the last checks the level stored beside each line. A WorldFixture
 * has to exist before anything is logged, because the lines are read back from its console.
 */
using System.Globalization;

namespace Velmora.Tests.Runtime;

public sealed class TextFormatTests
{
    [Theory]
    [InlineData(5f, "5")]
    [InlineData(12.5f, "12.5")]
    [InlineData(1.5f, "1.5")]
    [InlineData(20f, "20")]
    [InlineData(0.1f, "0.1")]
    [InlineData(-0.25f, "-0.25")]
    [InlineData(1234567f, "1234567")]
    public void Floats_print_in_their_shortest_form(float value, string expected) =>
        Assert.Equal(expected, TextFormat.Format("{0}", value));

    [Fact]
    public void Numbered_placeholders_take_integers_vectors_and_text_whatever_the_machines_culture()
    {
        // The current culture outlives the test body, so it is saved here and put back in the
        // finally block even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With these separators a culture-bound format would print 12.5 as 12,5, which the vector
        // and float cases below would catch.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("Money : 1250000", TextFormat.Format("Money : {0}", 1250000));
            Assert.Equal("NEXT 5", TextFormat.Format("NEXT {0}", 5));
            // The placeholders are in reverse order, so arguments must be picked by number and not
            // by position.
            Assert.Equal("(1, 2.5, -3) then (0.5, 20)", TextFormat.Format("{1} then {0}", new Vector2(0.5f, 20f), new Vector3(1f, 2.5f, -3f)));
            Assert.Equal("Data mismatch in Bullets 12.5 -7", TextFormat.Format("{0}{1} {2} {3}", "Data mismatch in ", "Bullets", 12.5f, -7));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void Lines_written_without_a_string_read_as_the_composite_format_writes_them()
    {
        using var f = new WorldFixture();
        var lines = new List<string>();
        // Logs the values and stores the TextFormat result for the same input, which proves
        // agreement between the two and not that either is right.
        void Both<T0, T1>(string format, T0 a0, T1 a1)
        {
            Log.Line(format, a0, a1);
            lines.Add(TextFormat.Format(format, a0, a1));
        }

        // The expected text is written out by hand here, so a mistake shared by both routes would
        // still show.
        Log.Line("{0}", new Vector3(-3.5774999f, 1.7999996f, -11.079017f));
        lines.Add("(-3.5774999, 1.7999996, -11.079017)");
        Log.Line("Speed {0}", 4.5f);
        lines.Add("Speed 4.5");
        Both("{0}|{1}", 41, 35);
        Both("{1} then {0}", new Vector2(0.5f, 1e-7f), float.NaN);
        Both("Saved {0} beats, {1}", 1234567890123L, true);
        Both("{0}{1}", "Data mismatch in ", "Bullets");
        // Formats and arguments it does not write itself go to the composite format.
        Both("{0:F2} {1}", 2.5f, 3);
        // Doubled braces must come out as single ones, and the second argument has no placeholder
        // and is left out.
        Both("{{literal}} {0}", 1, 2);
        Both("{0} {1}", DateTimeKind.Local, 0.1);
        Both("{0} {1}", new string('x', 600), 1);

        // Compares the whole list, so a missing, extra or reordered line fails too.
        Assert.Equal(lines, f.Console.Lines);
    }

    [Fact]
    public void Lines_reach_the_sink_with_their_level()
    {
        using var f = new WorldFixture();

        Log.Line("LEVEL {0}", 3);
        Log.Error("Not Enough Money");

        Assert.Equal([(LogLevel.Debug, "LEVEL 3"), (LogLevel.Error, "Not Enough Money")], f.Console.Entries);
    }
}
