/*
 * Each test copies the shipped data to a scratch folder, overwrites one template there with a file
 * that holds only a name, and expects the check or a library to refuse it. xUnit makes a new
 * instance of the class for each case, so no case sees the template another one emptied, and
 * Dispose cleans up after each.
 */
using Velmora.Tests.Helpers;

namespace Velmora.Tests.SceneData;

/// <summary>
/// A template a component copies must carry what the component needs of it: a copy of the shipped data with one template
/// emptied of its components fails the check with a fault naming the file and field that refer to it.
/// </summary>
public sealed class TemplateNeedsTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    /// <summary>
    /// Level/Gnat appears twice because emptying it breaks two users at once: the flock that copies
    /// it as an agent and the level that counts its bugs.
    /// </summary>
    [Theory]
    [InlineData("FlockBug", "assets/scenes/Swarm.json: Wandering Flock: Flock.agentPrefab: template FlockBug has no FlockAgent on its root; the flock steers its copies as agents")]
    [InlineData("Level/Gnat", "assets/scenes/Level 1.json: First Swarm: Flock.agentPrefab: template Level/Gnat has no FlockAgent on its root; the flock steers its copies as agents")]
    [InlineData("Level/Gnat", "assets/scenes/Level 1.json: First Swarm/Gnat 1: template: the copy of Level/Gnat has no Enemies on its root; a level counts only bugs with Enemies")]
    [InlineData("Bullet", "assets/templates/Gun.json: Gun: ObjectPooler.pooledObject: template Bullet has no Bullet on its root; the gun fires what the pool hands out as bullets")]
    public void A_template_emptied_of_its_components_is_a_fault_of_the_field_that_needs_them(string template, string fault)
    {
        var assets = _scratch.CopyShippedData();
        // The name is the part after the last slash: Level/Gnat gives Gnat. Without a slash
        // LastIndexOf returns -1, so the slice starts at 0 and keeps all of FlockBug.
        File.WriteAllText(Path.Combine(assets, "templates", template + ".json"), $$"""{ "name": "{{template[(template.LastIndexOf('/') + 1)..]}}" }""");

        var result = DataCheck.Run(assets, GameData.Types());

        // Setting Line to 0 leaves the line number out of the text, so the expected faults survive
        // edits that move lines in the shipped files.
        Assert.Contains(fault, result.Faults.Select(f => (f with { Line = 0 }).ToString()));
    }

    [Fact]
    public void Reloading_a_scene_whose_template_lost_what_it_needs_is_refused_and_the_running_scene_kept()
    {
        var assets = _scratch.CopyShippedData();
        var library = new SceneLibrary(assets, GameData.Types());
        using var world = new GameWorld();
        library.Attach(world);
        world.Scenes.Load("Swarm");
        world.Step(1f / 60f);
        var running = world.Scene.Roots[0];
        File.WriteAllText(Path.Combine(assets, "templates", "FlockBug.json"), """{ "name": "FlockBug" }""");

        // A second library over the same folder plays the part of the reload and reads the emptied
        // template, while the world still runs on the first.
        var reloaded = new SceneLibrary(assets, GameData.Types());
        var fault = Assert.Throws<SceneDataException>(() => reloaded.Prepare("Swarm"));

        Assert.Contains("template FlockBug has no FlockAgent on its root", fault.Message);
        // The world is stepped once more after the refusal, to show that the old scene still runs
        // with the same root object and without exceptions.
        world.Step(1f / 60f);
        Assert.Same(running, world.Scene.Roots[0]);
        Assert.Equal(0, world.ExceptionCount);
    }

}
