/*
 * Looks up one component type through the scene again and again while objects are added, switched
 * off, reparented and destroyed, so each assertion depends on the state the steps before it left
 * behind.
 */
namespace Velmora.Tests.Runtime;

/// <summary>Finding the scene's single component of a type while the scene changes between lookups.</summary>
public sealed class SceneLookupTests
{
    private sealed class Hub : Component
    {
    }

    [Fact]
    public void The_single_component_follows_activation_creation_order_and_destruction()
    {
        using var f = new WorldFixture();
        var scene = f.World.Scene;
        Assert.Null(scene.FindSingle<Hub>());

        var late = f.World.CreateObject("Late").Add<Hub>();
        Assert.Same(late, scene.FindSingle<Hub>());

        var holder = f.World.CreateObject("Holder");
        var early = f.World.CreateObject("Early", holder.Transform).Add<Hub>();
        Assert.Same(late, scene.FindSingle<Hub>());

        // An inactive object is skipped unless includeInactive is passed, so the same scene gives
        // two answers here.
        late.Object.Deactivate();
        Assert.Same(early, scene.FindSingle<Hub>());
        Assert.Same(late, scene.FindSingle<Hub>(includeInactive: true));

        late.Object.Activate();
        early.Object.Transform.AttachTo(null);
        Assert.Same(late, scene.FindSingle<Hub>());
        // Creation order is unchanged, yet the answer switches to early: a parent is found before
        // its child.
        late.Object.Transform.AttachTo(early.Object.Transform);
        Assert.Same(early, scene.FindSingle<Hub>());

        f.World.Destroy(early);
        Assert.Same(late, scene.FindSingle<Hub>());

        // late now sits under early's object and goes with it, which is why even the inactive
        // search finds nothing.
        f.World.DestroyNow(early.Object);
        Assert.Null(scene.FindSingle<Hub>());
        Assert.Null(scene.FindSingle<Hub>(includeInactive: true));
    }
}
