/*
 * Checks how the money counter animates arriving cash and when it writes the balance. Tests call
 * IncrementToIntVal on a CashRig, advance frames, and compare the label with DataForGame.Money and
 * the store's write count. While a count-up runs, the stored balance stays at its old value. The
 * pending cash is added when the count ends or the counter is switched off or destroyed.
 */
namespace Velmora.Tests.Cash;

public sealed class MoneyCounterTests
{
    /// <summary>
    /// Steps are ten wide and the last is corrected: 100 plus 25 shows 130 before settling on 125.
    /// Flashes match the steps, three here.
    /// </summary>
    public static TheoryData<int, (float At, int Value)[], string[], int, int, int> Arrivals => new()
    {
        // balance, cash arriving (seconds, value) → numbers shown, stored balance, store writes, white flashes
        { 100, [(0f, 25)], ["100", "110", "120", "130", "125"], 125, 1, 3 },
        // A second pickup during the count-up raises its target: one routine, one write of the sum.
        { 0, [(0f, 10), (0.05f, 10)], ["0", "10", "20"], 20, 1, 2 },
        { 50, [(0f, 10), (1f, 30)], ["50", "60", "70", "80", "90"], 90, 2, 4 },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_counter_counts_up_in_tens_with_a_pulse_and_a_flash_then_stores_the_total_once(
        int balance, (float At, int Value)[] arrivals, string[] shown, int stored, int writes, int whiteFlashes)
    {
        using var rig = new CashRig(balance);
        var texts = new List<string> { rig.Label.Text };
        var flashes = 0;
        var largest = 0f;
        var writesBefore = rig.Store.WriteCount;
        var start = rig.World.Clock.GameTime;

        for (var frame = 0; frame < 240; frame++)
        {
            // The tolerance absorbs rounding in the summed clock. An arrival time that falls
            // between two frames would be skipped, so the times must lie on frame boundaries.
            foreach (var (at, value) in arrivals)
                if (Math.Abs(rig.World.Clock.GameTime - start - at) < 1e-4) rig.Counter.IncrementToIntVal(value);
            // Sampled before the frame, so a flash counts once, on the change to white, however
            // long the label stays white.
            var wasWhite = rig.Label.Color == Colour.White;
            rig.F.Frames(1);
            if (rig.Label.Text != texts[^1]) texts.Add(rig.Label.Text);
            if (!wasWhite && rig.Label.Color == Colour.White) flashes++;
            largest = MathF.Max(largest, rig.Counter.Transform.LocalScale.X);
        }

        Assert.Equal(shown, texts);
        Assert.Equal(stored, DataForGame.Money);
        Assert.Equal(writes, rig.Store.WriteCount - writesBefore);
        Assert.Equal(whiteFlashes, flashes);
        Assert.Equal(1.4f, largest, 3);
        // The pulse peaks at 1.4 and must leave the scale and the rig's label colour as they
        // began.
        Assert.Equal(Vector3.One, rig.Counter.Transform.LocalScale);
        Assert.Equal(Colour.FromHex("#ffd54a"), rig.Label.Color);
    }

    [Fact]
    public void A_purchase_during_a_count_up_shows_the_new_balance_at_once_and_keeps_the_cash_still_being_counted()
    {
        using var rig = new CashRig(200);
        rig.Counter.IncrementToIntVal(30);
        rig.F.Seconds(0.2f);
        var shownBeforePurchase = rig.Label.Text;

        // The assignment updates the label with no frame in between. The 30 still being counted is
        // then added to the new balance: 80 + 30 = 110.
        DataForGame.Money = 80;
        var shownAfterPurchase = rig.Label.Text;
        rig.F.Seconds(2f);

        Assert.Equal(("210", "80"), (shownBeforePurchase, shownAfterPurchase));
        Assert.Equal(110, DataForGame.Money);
        Assert.Equal("110", rig.Label.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cash_still_being_counted_is_stored_when_the_counter_is_switched_off_or_destroyed(bool destroy)
    {
        using var rig = new CashRig(200);
        rig.Counter.IncrementToIntVal(30);
        rig.F.Seconds(0.2f);
        var storedWhileCounting = DataForGame.Money;

        if (destroy) rig.World.Destroy(rig.Counter.Object);
        else rig.Counter.Object.Deactivate();
        rig.F.Frames(1);

        Assert.Equal((200, 230), (storedWhileCounting, DataForGame.Money));
        // A destroyed counter has nothing more to show. A reactivated one must count afresh from
        // 230 to 240; adding the earlier 30 again would give 270.
        if (destroy) return;
        rig.Counter.Object.Activate();
        rig.Counter.IncrementToIntVal(10);
        rig.F.Seconds(2f);
        Assert.Equal((240, "240"), (DataForGame.Money, rig.Label.Text));
    }
}
