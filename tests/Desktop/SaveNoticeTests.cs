/*
 * Drives SaveNotice with a hand-set count of waiting changes and fixed half-second updates.
 */
using Velmora.Desktop.Window;

namespace Velmora.Tests.Desktop;

public sealed class SaveNoticeTests
{
    [Fact]
    public void Saving_delayed_shows_while_changes_wait_then_progress_saved_for_three_seconds_then_nothing()
    {
        var waiting = 0;
        var notice = new SaveNotice(() => waiting);
        var shown = new List<string?> { notice.Update(0.5f) };

        waiting = 2;
        shown.Add(notice.Update(0.5f));
        shown.Add(notice.Update(0.5f));
        waiting = 0;
        // Six updates of 0.5 s fill the three seconds of the caught-up text, so the seventh
        // returns null.
        for (var i = 0; i < 7; i++) shown.Add(notice.Update(0.5f));

        Assert.Equal([null, SaveNotice.Delayed, SaveNotice.Delayed, .. Enumerable.Repeat(SaveNotice.CaughtUp, 6), null], shown);
    }
}
