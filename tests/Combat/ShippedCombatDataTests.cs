/*
 * Copies the shipped bug template into a world and damages it once, to check that tag, collider,
 * health bar and damage numbers are wired together in the data itself.
 */
using com.Quorvane.Velmora;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Combat;

public sealed class ShippedCombatDataTests
{
    private static SceneLibrary Library() => new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    [Fact]
    public void The_bug_template_is_an_enemy_whose_hits_show_its_bar_and_numbers()
    {
        using var f = new WorldFixture();
        var library = Library();
        f.World.CreateObject("Level").Add<GameContrroller>();
        var bug = f.World.Copy(library.Template("Bug"), new Vector3(0f, 2f, 5f), Quaternion.Identity);
        f.Frames(1);
        var enemies = bug.Get<Enemies>()!;
        var fill = bug.Find("HealthBar/Fill")!.Get<SpriteVisual>()!;
        // Size.X is a float copied before the hit, so it keeps the full width. Damage of 3 from a
        // health of 10 then leaves 0.7 of it; rounding to four places hides float error.
        var full = fill.Size.X;

        enemies.Damage(3f);

        Assert.True(bug.HasTag("Enemy"));
        Assert.NotNull(bug.Get<Collider>());
        Assert.Equal((1.0f, 0.7f), (full, MathF.Round(fill.Size.X, 4)));
        Assert.True(bug.Find("HealthBar")!.IsActive);
        var numbers = f.World.Scene.FindAll<DamageShow>();
        Assert.Equal(new[] { "3", "5" }, numbers.Select(n => n.Damage1!.Text));
        Assert.All(numbers, n => Assert.Equal(CanvasSpace.World, n.Get<UiCanvas>()!.Space));
    }
}
