/*
 * Plays the shipped game data in a running world, so templates, colliders, pooling and damage are
 * tested together instead of through hand-called parts. The first test copies a gun and a bug from
 * the library and lets the bullets travel; the second loads a whole scene and steps it until its
 * end banner appears. Both finish by checking that the world counted no exceptions, since a fault
 * inside a frame is counted there and could otherwise go unnoticed.
 */
using com.Quorvane.Base;
using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Combat;

/// <summary>Shipped templates and the firing range with real bodies and contacts.</summary>
public sealed class LiveFireTests
{
    private static SceneLibrary Library() => new(Velmora.Tools.GameData.FindAssets()!, Velmora.Tools.GameData.Types());

    [Theory]
    [InlineData(6f, false)]
    [InlineData(6f, true)] // an untagged wall on the way is flown through
    [InlineData(14f, false)]
    public void The_gun_template_shoots_pooled_bullets_that_hit_a_bug_on_its_axis(float distance, bool wall)
    {
        using var f = new WorldFixture();
        var library = Library();
        f.World.CreateObject("Level").Add<GameContrroller>();
        // Gun and bug share x = 0 and y = 1; the quarter turn about X points the gun's axis along
        // Z, where the bug stands.
        var gun = f.World.Copy(library.Template("Gun"), new Vector3(0f, 1f, 0f), Maths.FromEuler(90f, 0f, 0f)).Get<GunController>()!;
        gun.Subscribe(_ => { }, (_, _) => { }, _ => { }, () => { }, gun.Transform);
        var bug = f.World.Copy(library.Template("Bug"), new Vector3(0f, 1f, distance), Quaternion.Identity).Get<Enemies>()!;
        if (wall)
        {
            var block = f.World.CreateObject("Wall");
            // Halfway along the path: at distance 6 the wall is centred on z = 3, and being 3
            // units wide and high it can't be missed.
            block.Transform.Position = new Vector3(0f, 1f, distance / 2f);
            var box = block.Add<Collider>();
            box.Shape = ColliderShape.Box;
            box.Size = new Vector3(3f, 3f, 0.2f);
        }
        f.Frames(2);

        // Hands the bug to the gun directly, so shooting starts at both distances without relying
        // on a trigger contact.
        gun.TriggerEnterHandler(bug.Get<Collider>()!);
        f.Seconds(2f);

        // Two bullets of 5 kill a bug of 10; the ones fired after it died fly on.
        Assert.False(bug.Object.IsActive);
        Assert.Equal(0f, bug.Health);
        var pool = gun.Get<ObjectPooler>()!;
        // Bullets must still be children of the gun after flying and hitting, or the pool would
        // lose its place in the hierarchy.
        Assert.All(pool.objectPool!, b => Assert.Same(gun.Transform, b.Transform.Parent));
        Assert.Equal(0, f.World.ExceptionCount);
    }

    [Fact]
    public void The_firing_range_runs_until_every_bug_is_down_and_the_end_banner_shows()
    {
        using var f = new WorldFixture();
        Library().Attach(f.World);
        f.World.Scenes.Load("Firing range");
        f.Frames(1);
        var cleared = f.World.Scene.Find("Hud/Cleared")!;
        var slider = f.World.Scene.Find("Hud/Progress")!.Get<UiSlider>()!;
        // Collected at the start so that the same six bugs can be checked once they are inactive.
        var bugs = f.World.Scene.FindAll<Enemies>();
        var numbersSeen = 0;

        // The cap of 5400 frames makes a range that never clears fail in the assertions below
        // instead of hanging the run.
        for (var frame = 0; frame < 90 * 60 && !cleared.IsActive; frame++)
        {
            f.Frames(1);
            // Keeps the highest count over the run, because damage numbers may be gone by the time
            // the banner shows.
            numbersSeen = Math.Max(numbersSeen, f.World.Scene.FindAll<DamageShow>().Count);
        }

        Assert.Equal(6, bugs.Count);
        Assert.True(cleared.IsActive, $"{bugs.Count(b => b.Object.IsActive)} bugs still flying");
        Assert.All(bugs, b => Assert.False(b.Object.IsActive));
        Assert.Equal(1f, slider.Value);
        Assert.True(numbersSeen > 0);
        Assert.True(f.Console.Count("Shoot") > 0);
        Assert.True(f.Console.Count("Start") > 0); // the gas gun sprayed
        Assert.Equal(0, f.World.ExceptionCount);
    }
}
