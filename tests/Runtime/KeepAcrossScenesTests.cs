/*
 * Checks what survives a scene change and in which order objects are destroyed. Each object
 * carries a Farewell that adds its name to one shared list on destruction, and the test joins that
 * list into a string after the change and again after a timer runs out. Assertions wait until the
 * world is disposed, as the last names arrive only then.
 */
namespace Velmora.Tests.Runtime;

public sealed class KeepAcrossScenesTests
{
    private sealed class Farewell : Component
    {
        public List<string>? Said;

        protected override void OnDestroyed() => Said!.Add(Name);
    }

    [Fact]
    public void Marked_roots_stay_through_a_scene_change_with_their_children_and_timers_until_the_world_ends()
    {
        var said = new List<string>();
        SceneObject Root(GameWorld world, string name, bool kept, Transform? parent = null)
        {
            var obj = world.CreateObject(name, parent);
            obj.Add<Farewell>().Said = said;
            if (kept) obj.Add<KeepAcrossScenes>();
            return obj;
        }
        var f = new WorldFixture();
        var source = new CodeSceneSource()
            .Add("A", world =>
            {
                var kept = Root(world, "Kept", kept: true);
                Root(world, "Child", kept: false, kept.Transform);
                world.Destroy(Root(world, "Fading", kept: true), 1f);
                // Only a root's mark counts.
                Root(world, "MarkedChild", kept: true, Root(world, "Plain", kept: false).Transform);
            })
            .Add("B", world => Root(world, "New", kept: false));
        f.World.Scenes.Configure(["A", "B"], [], source);
        f.World.Scenes.Load(0);
        f.Frames(1);

        f.World.Scenes.Load("B");
        f.Frames(1);
        var afterChange = string.Join(" ", said);
        var roots = string.Join(" ", f.World.Scene.Roots.Select(r => r.Name));
        f.Seconds(1f);
        var afterTimer = string.Join(" ", said);
        // Disposed by hand rather than with using, since the last assertion needs the names added
        // while the world ends.
        f.Dispose();

        Assert.Equal("MarkedChild Plain", afterChange);
        Assert.Equal("Kept Fading New", roots);
        Assert.Equal("MarkedChild Plain Fading", afterTimer);
        // Children go before their parents: MarkedChild before Plain, and Child before Kept.
        Assert.Equal(["MarkedChild", "Plain", "Fading", "New", "Child", "Kept"], said);
    }
}
