/*
 * Loads scenes through the buttons and the BasicSceneLoader on the level flow's object, and checks
 * which loads survive the flow's redirect to the stored scene. A scene of the build order gives
 * way when its index differs from the stored one; a side scene does not. A request that cannot be
 * met only logs an error. rig.Loaded keeps the loads in order, so a redirect shows as one more
 * entry.
 */
namespace Velmora.Tests.Flow;

/// <summary>The three-level build of data files: buttons wired to the level flow and the scene loader.</summary>
public sealed class SceneLoaderTests
{
    [Fact]
    public void The_test_build_passes_the_data_check()
    {
        var result = DataCheck.Run(FlowRig.BuildFolder, Velmora.Tools.GameData.Types());

        Assert.True(result.Ok, string.Join("\n", result.Faults));
        // Meadow, Harbour and Summit in the build order, plus the side scene Workshop.
        Assert.Equal(4, result.Scenes);
    }

    [Theory]
    // The stored scene is the one loaded: the load stays.
    [InlineData(1, "ToHarbour", new[] { "Meadow", "Harbour" })]
    [InlineData(2, "ToSummit", new[] { "Meadow", "Summit" })]
    // Any other level is replaced at once by the stored one, as soon as its flow hears it loaded.
    [InlineData(0, "ToHarbour", new[] { "Meadow", "Harbour", "Meadow" })]
    [InlineData(0, "ToSummit", new[] { "Meadow", "Summit", "Meadow" })]
    public void Loader_buttons_load_by_build_index_and_by_name_and_the_stored_scene_wins(int storedIndex, string button, string[] loaded)
    {
        using var rig = new FlowRig();
        rig.Open(0);
        // Stored after Open, so that Meadow stays loaded and the redirect is first put to the test
        // by the button's scene.
        rig.Reached(storedIndex, 1);

        rig.Do(flow => flow.Object.Find(button)!.Get<UiButton>()!.Click());

        Assert.Equal(loaded, rig.Loaded);
        Assert.Equal(loaded[^1], rig.World.Scene.Name);
        Assert.Equal(0, rig.F.Console.ErrorCount);
    }

    /// <summary>
    /// Names must match the catalog exactly: another case, a folder prefix or a file path is
    /// refused like an unknown name. Index 3 is the first past the end, as 0 to 2 are valid.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "Scene 'Nowhere' couldn't be loaded because it is not in the scene catalog")]
    [InlineData("summit", "Scene 'summit' couldn't be loaded because it is not in the scene catalog")]
    [InlineData("scenes/Summit", "Scene 'scenes/Summit' couldn't be loaded because it is not in the scene catalog")]
    [InlineData("../LevelBuild/scenes/Summit.json", "Scene '../LevelBuild/scenes/Summit.json' couldn't be loaded because it is not in the scene catalog")]
    [InlineData("", "Scene '' couldn't be loaded because it is not in the scene catalog")]
    [InlineData("#3", "Scene with build index 3 couldn't be loaded: the build has 3 scenes")]
    public void A_scene_outside_the_catalog_or_the_build_logs_an_error_and_loads_nothing(string scene, string error)
    {
        using var rig = new FlowRig();
        rig.Open("Harbour");
        rig.Reached(1, 1);

        rig.Do(flow =>
        {
            // "#N" asks for build index N.
            var loader = flow.Get<BasicSceneLoader>()!;
            if (scene.StartsWith('#')) loader.LoadLvlIntParm(int.Parse(scene[1..]));
            else loader.LoadLvlStringParm(scene);
        });

        Assert.Equal(["Harbour"], rig.Loaded);
        // A refused request must not leave a load waiting for a later frame.
        Assert.False(rig.World.Scenes.HasPendingLoad);
        Assert.Equal([error], rig.F.Console.Errors);
    }

    [Fact]
    public void A_side_scene_outside_the_build_order_is_not_replaced_by_the_stored_level_and_shows_its_own_name()
    {
        using var rig = new FlowRig();
        rig.Reached(2, 5);

        rig.Open("Workshop");
        Assert.Equal("WORKSHOP", rig.Label);
        rig.Do(flow => flow.Object.Find("Restart")!.Get<UiButton>()!.Click());
        Assert.Equal("WORKSHOP", rig.Label);
        rig.Do(flow => flow.Object.Find("Next")!.Get<UiButton>()!.Click());
        Assert.Equal("LEVEL 6", rig.Label);

        Assert.Equal(["Workshop", "Workshop", "Meadow"], rig.Loaded);
        Assert.Equal(["start 5 0", "fail 5 0", "start 5 0", "complete 5 0", "start 6 0"], rig.Reports);
        // A win in a scene without a build index moves to index 0, Meadow, while the level still
        // goes from 5 to 6.
        Assert.Equal(["NEXT 0"], rig.F.Console.Lines);
        Assert.Equal((0, 6), rig.Stored);
    }
}
