/*
 * Runs the shipped Sample scene in a test world with an in-memory store: one frame after the load
 * its lamp must still be dark, and a second later the beats must be stored, logged and the lamp
 * lit.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.SceneData;

public sealed class SampleSceneTests
{
    [Fact]
    public void Sample_scene_counts_beats_in_a_routine_then_stores_them_and_lights_the_lamp()
    {
        var store = new MemoryStore();
        using var f = new WorldFixture(store: store);
        new SceneLibrary(Velmora.Tools.GameData.FindAssets()!, DataFolder.Types).Attach(f.World);
        f.World.Scenes.Load("Sample");
        f.Frames(1);
        var lamp = f.World.Scene.Find("Lamp")!;
        Assert.False(lamp.IsActive);

        f.Seconds(1f);

        Assert.Equal(4, store.ReadInt("SampleBeats", -1));
        Assert.Equal(["Saved 4 beats"], f.Console.Lines);
        Assert.True(lamp.ActiveInScene);
    }
}
