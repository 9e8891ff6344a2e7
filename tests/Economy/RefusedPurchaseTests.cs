/*
 * Follows one refused purchase from the greyed button to the end of its feedback, in both windows
 * that sell damage upgrades. DamageLine reduces either panel to the same button, price label and
 * click method, so one test body serves both. The refusal signal is a static event, so the test
 * removes its handler even when an assertion fails.
 */
using static Velmora.Tests.Economy.PanelRig;

namespace Velmora.Tests.Economy;

/// <summary>A purchase the money does not cover looks unavailable beforehand and answers a press: a shake, a red price, a signal.</summary>
public sealed class RefusedPurchaseTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Pressing_an_unaffordable_buy_shakes_it_flashes_the_price_and_signals_the_refusal(bool upgradesWindow)
    {
        using var rig = new PanelRig();
        DataForGame.Money = 50;
        var (buy, price, click) = upgradesWindow ? DamageLine(rig.Upgrades(ThreeRowDamage())) : DamageLine(rig.Shop(ThreeRowDamage()));
        var button = buy.Get<UiButton>()!;
        var cue = buy.Add<RefusalCue>();
        cue.price = price;
        // A resting offset other than zero shows that the shake swings around the button's own
        // place and returns there, not to the origin.
        button.Offset = new Vector2(-20f, 0f);
        // With 50 against a price of 100 the label is already grey, and this is the colour the
        // flash must give back.
        var greyed = price.Color;
        var refusals = 0;
        // Kept in a variable so that the same delegate can be removed in the finally block.
        Action counted = () => refusals++;
        PurchaseRefusal.OnRefused += counted;
        try
        {
            Assert.True(button.LooksUnavailable);

            click();
            var offsets = new List<float>();
            var flashed = false;
            // Sampled frame by frame, as the swing and the red price are over when the loop ends.
            for (var i = 0; i < 60; i++)
            {
                rig.F.Frames(1);
                offsets.Add(button.Offset.X);
                flashed |= price.Color == cue.flashColor;
            }

            Assert.Equal(1, refusals);
            Assert.Equal(["Not Enough Money"], rig.F.Console.Errors);
            Assert.Equal(50, DataForGame.Money);
            // Together these two need a swing of more than 5 to each side of the resting -20.
            Assert.Contains(offsets, x => x > -15f);
            Assert.Contains(offsets, x => x < -25f);
            Assert.True(flashed);
            Assert.False(cue.IsPlaying);
            Assert.Equal(new Vector2(-20f, 0f), button.Offset);
            Assert.Equal(greyed, price.Color);

            // Setting the money alone makes the button look available again; 100 exactly covers
            // the price, so the next click buys and the refusal count stays at 1.
            DataForGame.Money = 100;
            Assert.False(button.LooksUnavailable);
            click();
            Assert.Equal(1, refusals);
            Assert.False(cue.IsPlaying);
        }
        finally
        {
            PurchaseRefusal.OnRefused -= counted;
        }
    }

    private static (SceneObject Buy, UiLabel Price, Action Click) DamageLine(UpgradesPanel p) =>
        (p.Bullet_UpgradeButton, p.MoneyForDamageUpdate, p.BulletUpgradeButtonClick);

    private static (SceneObject Buy, UiLabel Price, Action Click) DamageLine(ShopUpgradePanel p) =>
        (p.Bullet_UpgradeButton, p.MoneyForDamageUpdate, p.BulletUpgradeButtonClick);
}
