/*
 * Checks that UiLabel gives the same string through Shown and Text, whichever of ShowNumber and
 * the Text setter was used last.
 */
namespace Velmora.Tests.UI;

public sealed class UiLabelTests
{
    [Theory]
    [InlineData("Money : ", 1250000)]
    [InlineData("", 0)]
    [InlineData("", -45)]
    [InlineData("A start longer than any number it is shown with: ", int.MinValue)]
    public void A_number_shown_in_place_reads_and_draws_as_the_composite_format_writes_it(string start, int number)
    {
        var label = new UiLabel { Text = "before" };

        // A first number makes the next call replace one already shown, not only plain text.
        label.ShowNumber(start, 7);
        label.ShowNumber(start, number);

        var expected = TextFormat.Format(start + "{0}", number);
        Assert.Equal(expected, label.Shown.ToString());
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void Text_set_after_a_number_is_shown_instead_and_a_number_after_text_replaces_it()
    {
        var label = new UiLabel();
        label.ShowNumber("Money : ", 30);
        label.Text = "ALL BUGS DOWN";
        Assert.Equal("ALL BUGS DOWN", label.Shown.ToString());

        // Same start and number as before the text: a label that skips unchanged numbers must
        // still notice the text set between.
        label.ShowNumber("Money : ", 30);
        Assert.Equal("Money : 30", label.Text);
        Assert.Equal("Money : 30", label.Shown.ToString());
    }
}
