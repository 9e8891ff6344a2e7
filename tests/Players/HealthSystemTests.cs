/*
 * Checks how HealthSystem clamps health, orders its two callbacks and treats its maximum. Record
 * sets the maximum before calling Initialize, which fills health from it, and has both callbacks
 * append text to one list. Tests compare that list, so they check the order of the callbacks as
 * well as their values.
 */
using com.Quorvane.Velmora;

namespace Velmora.Tests.Players;

public sealed class HealthSystemTests
{
    /// <summary>A record of 100 with its two events written out as "update 60/0.6" and "depleted".</summary>
    private static (HealthSystem Health, List<string> Events) Record(float maxHealth = 100f)
    {
        var events = new List<string>();
        var health = new HealthSystem { maxHealth = maxHealth };
        health.Initialize((h, r) => events.Add($"update {h}/{r}"), () => events.Add("depleted"));
        return (health, events);
    }

    [Theory]
    // Three hits of 40: the third passes below zero, clamps and depletes once, then reports (0, 0).
    [InlineData(new[] { -40f, -40f, -40f }, "update 60/0.6|update 20/0.2|depleted|update 0/0")]
    // Exactly 0 leaves the player alive; any next hit depletes, and so does every hit after it.
    [InlineData(new[] { -50f, -50f }, "update 50/0.5|update 0/0")]
    [InlineData(new[] { -50f, -50f, -0.5f, -1f }, "update 50/0.5|update 0/0|depleted|update 0/0|depleted|update 0/0")]
    // Healing stops at the maximum and reports a full ratio.
    [InlineData(new[] { -30f, 50f }, "update 70/0.7|update 100/1")]
    [InlineData(new[] { 10f }, "update 100/1")]
    public void Hits_and_heals_clamp_and_report_after_each_change(float[] changes, string expected)
    {
        var (health, events) = Record();
        foreach (var change in changes)
        {
            // Negative entries are hits, and RemoveHealth takes the amount as a positive number,
            // so the sign is flipped.
            if (change < 0f) health.RemoveHealth(-change);
            else health.AddHealth(change);
        }
        Assert.Equal(expected, string.Join("|", events));
        Assert.InRange(health.Health, 0f, health.MaxHealth);
    }

    [Fact]
    public void Initialize_fills_without_raising_and_the_maximum_operations_leave_health_alone()
    {
        var (health, events) = Record();
        Assert.Equal(100f, health.Health);
        Assert.Empty(events);

        health.RemoveHealth(50f);
        health.ScaleMaxHealth(2f);
        Assert.Equal((50f, 200f), (health.Health, health.MaxHealth));
        health.SetMaxHealth(25f);
        // Lowering the maximum does not clamp health, so the ratio can exceed one: 50 / 25 = 2.
        Assert.Equal((50f, 25f, 2f), (health.Health, health.MaxHealth, health.HealthRatio));
        // The second entry is 50 / 200 from ScaleMaxHealth. SetMaxHealth adds none, or a ratio of
        // 2 would follow.
        Assert.Equal(["update 50/0.5", "update 50/0.25"], events);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(5000f, 1000f)]
    [InlineData(float.NaN, 1f)]
    public void A_designer_maximum_outside_its_range_is_brought_into_it(float designed, float used)
    {
        var (health, _) = Record(designed);
        // The accepted range is 1 to 1000, with NaN taken to 1. Health is filled from the
        // corrected maximum, hence the ratio of 1.
        Assert.Equal((used, used, 1f), (health.MaxHealth, health.Health, health.HealthRatio));
    }

    [Fact]
    public void Handlers_added_later_hear_the_events_after_the_first_ones()
    {
        var (health, events) = Record();
        health.SubscribeToUpdate((h, _) => events.Add($"late update {h}"));
        health.SubscribeToDeplated(() => events.Add("late depleted"));
        health.RemoveHealth(150f);
        // Events are grouped by kind, not by subscriber: both depleted handlers run before either
        // update handler, and each kind keeps subscription order.
        Assert.Equal(["depleted", "late depleted", "update 0/0", "late update 0"], events);
    }
}
