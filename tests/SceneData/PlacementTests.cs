/*
 * Checks how templates are placed into scenes: what a copy keeps, what its entry or overrides
 * replace, and in which scope an @ reference is looked up. The tests share the Bug template, write
 * it to a DataFolder together with a scene, load that into a WorldFixture and inspect the objects.
 * Raising designer events shows which object a call was really bound to. The last test covers
 * faulty placements, which must fail in Prepare before a world is involved.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.SceneData;

public sealed class PlacementTests
{
    private const string S = "assets/scenes/S.json";

    /// <summary>A root with a kit that points inside itself, and a wing whose kit has a record and an event bound inside the copy.</summary>
    private static readonly (string, string) Bug = ("templates/Bug.json", """
        { "name": "Bug", "tag": "Enemy", "layer": 3, "position": [0, 5, 0],
          "components": [{ "type": "DataKit", "speed": 1, "anchor": "@Wing", "other": "@.",
            "fired": [{ "target": "@Wing", "call": "SceneObject.Deactivate" }] }],
          "children": [{ "name": "Wing", "position": [0, 1, 0],
            "components": [{ "type": "DataKit", "count": 2, "label": "wing", "vitals": { "health": 4, "depleted": [{ "target": "@Wing", "call": "DataKit.Ping" }] } }] }] }
        """);

    /// <summary>
    /// Places Bug twice, once with little more than a position and once with nearly everything set,
    /// so that kept and replaced values can be compared side by side.
    /// </summary>
    [Fact]
    public void Placed_copies_take_the_entry_s_name_and_transform_and_keep_the_rest_of_the_template()
    {
        using var folder = new DataFolder(Bug, DataFolder.Scene("S", """
            { "template": "Bug", "position": [3, 0, 0] },
            { "template": "Bug", "name": "Second", "tag": "Boss", "active": false, "position": [-3, 0, 0], "scale": [2, 2, 2],
              "components": [{ "type": "DataKit", "label": "added" }],
              "children": [{ "name": "Tail", "position": [0, 0, -1] }] }
            """));
        using var f = new WorldFixture();
        var scene = folder.Load(f.World);
        var first = scene.Find("Bug")!;
        var second = scene.Find("Second")!;
        var kit = first.Get<DataKit>()!;
        // Raised before the checks: it switches off the Wing of the first copy, and the second
        // copy's Wing must not notice.
        kit.fired.Raise();

        // Tag and layer come from the template. The position is the entry's alone: the template's
        // y of 5 is replaced, not added.
        Assert.Equal(("Enemy", 3, true, new Vector3(3, 0, 0)), (first.Tag, first.Layer, first.IsActive, first.Transform.Position));
        // Layer 3 is still the template's, since this entry sets a tag but no layer.
        Assert.Equal(("Boss", 3, false, new Vector3(-3, 0, 0)), (second.Tag, second.Layer, second.IsActive, second.Transform.Position));
        // The copy's scale applies to the template's children: -3, 0, 0 plus 2 times the Wing's 0,
        // 1, 0 gives -3, 2, 0.
        Assert.Equal(new Vector3(-3, 2, 0), second.Find("Wing")!.Transform.Position);
        // Children added by the entry are scaled likewise: 2 times 0, 0, -1 from the copy's
        // position.
        Assert.Equal(new Vector3(-3, 0, -2), second.Find("Tail")!.Transform.Position);
        // Children from the entry come after the template's own; the components in the next check
        // follow the same order.
        Assert.Equal(["Wing", "Tail"], second.Transform.Children.Select(t => t.Object.Name));
        Assert.Equal(["", "added"], second.Components.OfType<DataKit>().Select(k => k.label));
        // "@." in the template means the root of the copy, whatever that copy is called in the
        // scene.
        Assert.Same(first, kit.other);
        Assert.Same(first.Find("Wing")!.Transform, kit.anchor);
        Assert.False(first.Find("Wing")!.IsActive);
        // IsActive is still true although the parent is inactive, so it tells the object's own
        // switch and not the state inherited from above.
        Assert.True(second.Find("Wing")!.IsActive);
        var wing = second.Find("Wing")!.Get<DataKit>()!;
        wing.vitals.depleted.Raise();
        Assert.Equal(["Ping"], wing.heard);
    }

    /// <summary>
    /// Covers references in both directions: overrides inside the copy name scene objects, and a
    /// scene object names parts of the copy.
    /// </summary>
    [Fact]
    public void Overrides_set_fields_anywhere_in_the_copy_in_the_scene_s_scope_and_the_scene_refers_into_the_copy()
    {
        // Watcher refers to Bug/Wing before the copy is listed, and an override names Target,
        // which comes last. References must therefore be resolved after all objects are known.
        using var folder = new DataFolder(Bug, DataFolder.Scene("S", """
            { "name": "Watcher", "components": [{ "type": "DataKit", "other": "@Bug/Wing", "partner": "@Bug/Wing",
                "fired": [{ "target": "@Bug/Wing", "call": "DataKit.Ping" }] }] },
            { "template": "Bug",
              "overrides": {
                "": { "DataKit": { "speed": 7, "fired": [{ "target": "@Watcher", "call": "DataKit.Say", "arg": "hit" }] } },
                "Wing": { "DataKit": { "anchor": "@Target", "partner": "@Watcher", "vitals": { "health": 9 } } }
              } },
            { "name": "Target" }
            """));
        using var f = new WorldFixture();
        var scene = folder.Load(f.World);
        var root = scene.Find("Bug")!.Get<DataKit>()!;
        var wing = scene.Find("Bug/Wing")!;
        var wingKit = wing.Get<DataKit>()!;
        var watcher = scene.Find("Watcher")!.Get<DataKit>()!;

        // The speed is overridden, while the Wing's count and label are not mentioned in the
        // overrides and keep the template's values.
        Assert.Equal((7f, 2, "wing"), (root.speed, wingKit.count, wingKit.label));
        Assert.Same(scene.Find("Target")!.Transform, wingKit.anchor);
        Assert.Same(watcher, wingKit.partner);
        Assert.Same(wing, watcher.other);
        Assert.Same(wingKit, watcher.partner);

        // An overridden event replaces the template's calls and does not add to them: had the old
        // Deactivate call survived, the Wing would be inactive two lines below.
        root.fired.Raise();
        Assert.Equal(["Say hit"], watcher.heard);
        Assert.True(wing.IsActive);
        watcher.fired.Raise();
        // The override sets just the health within vitals, so the template's depleted call must
        // still be there. It gives the second Ping, after the one from Watcher.
        wingKit.vitals.depleted.Raise();
        Assert.Equal(9f, wingKit.vitals.health);
        Assert.Equal(["Ping", "Ping"], wingKit.heard);
    }

    /// <summary>
    /// Stacks three levels, with BigNest placing Nest and Nest placing Bug twice, and lets the
    /// scene override a Wing at the bottom.
    /// </summary>
    [Fact]
    public void Templates_place_templates_and_a_scene_overrides_through_both()
    {
        using var folder = new DataFolder(Bug,
            ("templates/Nest.json", """
                { "components": [{ "type": "DataKit", "other": "@Left/Wing", "waypoints": ["@Left", "@Right/Wing"] }],
                  "children": [
                    { "template": "Bug", "name": "Left", "position": [-1, 0, 0], "overrides": { "Wing": { "DataKit": { "count": 5, "other": "@Right" } } } },
                    { "template": "Bug", "name": "Right", "position": [1, 0, 0] }
                  ] }
                """),
            ("templates/BigNest.json", """{ "template": "Nest", "scale": [3, 3, 3] }"""),
            DataFolder.Scene("S", """
                { "template": "BigNest", "name": "Hive", "overrides": { "Left/Wing": { "DataKit": { "label": "scene" } } } },
                { "name": "Spawner", "components": [{ "type": "DataKit", "spawn": "template:BigNest" }] }
                """));
        using var f = new WorldFixture();
        var scene = folder.Load(f.World);
        var hive = scene.Find("Hive")!;
        // Copies the template at run time, without the scene's overrides, to compare with the copy
        // placed by the scene.
        var spawned = f.World.Copy(scene.Find("Spawner")!.Get<DataKit>()!.spawn!);

        // Both copies must pass the same checks except for the label: the scene's override belongs
        // to Hive and must not leak into the template that later copies are made from.
        foreach (var (nest, label) in new[] { (hive, "scene"), (spawned, "wing") })
        {
            var kit = nest.Get<DataKit>()!;
            var left = nest.Find("Left/Wing")!.Get<DataKit>()!;
            Assert.Equal(new Vector3(3, 3, 3), nest.Transform.LocalScale);
            Assert.Same(nest.Find("Left/Wing"), kit.other);
            // The references must lead to objects of the same nest; a link into the other copy
            // would fail here.
            Assert.Equal([nest.Find("Left")!.Transform, nest.Find("Right/Wing")!.Transform], kit.waypoints);
            // The count of 5 comes from Nest's override and the label from the scene's, so
            // overrides of different levels add up on one component.
            Assert.Equal((5, label), (left.count, left.label));
            Assert.Same(nest.Find("Right"), left.other);
            Assert.Equal(2, nest.Find("Right/Wing")!.Get<DataKit>()!.count);
            // Bug's own "@." still means the Bug root, not the root of the nest around it.
            Assert.Same(nest.Find("Left")!, nest.Find("Left")!.Get<DataKit>()!.other);
        }
        // Neither BigNest nor Nest states a name, so the name comes from the file that was copied.
        Assert.Equal("BigNest", spawned.Name);
    }

    /// <summary>
    /// Pairs the files with the complete text of one fault. A fault in a template names the
    /// template's file and a path from its root, as in A/Bug/Wing. A loop is reported in the file
    /// that closes it: A places B and B places A, so the fault lies in B.json.
    /// </summary>
    public static TheoryData<(string, string)[], string> Faults => new()
    {
        { [DataFolder.Scene("S", """{ "template": "Nope" }""")], S + ":1: template: template:Nope has no file assets/templates/Nope.json" },
        { [DataFolder.Scene("S", """{ "name": "P", "template": "template:Bug" }"""), Bug], S + ":1: P: template: write the template's name alone: \"Bug\"" },
        { [DataFolder.Scene("S", """{ "name": "P", "overrides": {} }""")], S + ":1: P: overrides: overrides apply to a placed copy; this object has no \"template\"" },
        { [DataFolder.Scene("S", """{ "name": "P", "template": "Bug", "overrides": { "Wing/Tip": { "DataKit": { "count": 1 } } } }"""), Bug],
            S + ":1: P: overrides.Wing/Tip: \"Wing/Tip\" leads nowhere: P/Wing has no child \"Tip\"" },
        { [DataFolder.Scene("S", """{ "name": "P", "template": "Bug", "overrides": { "Wing": { "DataKitt": { "count": 1 } } } }"""), Bug],
            S + ":1: P/Wing: DataKitt: unknown component type \"DataKitt\" (did you mean \"DataKit\"?)" },
        { [DataFolder.Scene("S", """{ "name": "P", "template": "Bug", "overrides": { "Wing": { "MeshVisual": { "Mesh": "Cube" } } } }"""), Bug],
            S + ":1: P/Wing: MeshVisual: P/Wing has no MeshVisual to override" },
        { [DataFolder.Scene("S", """{ "name": "P", "template": "Bug", "overrides": { "Wing": { "DataKit": { "cuont": 1 } } } }"""), Bug],
            S + ":1: P/Wing: DataKit.cuont: DataKit has no field or settable property \"cuont\" (did you mean \"count\"?)" },
        { [DataFolder.Scene("S", """{ "name": "P", "template": "Bug", "overrides": { "": { "DataKit": { "other": "@Nowhere" } } } }"""), Bug],
            S + ":1: P: DataKit.other: @Nowhere leads nowhere: no object \"Nowhere\"" },
        { [DataFolder.Scene("S", """{ "template": "A" }"""), ("templates/A.json", """{ "children": [{ "template": "B" }] }"""),
                ("templates/B.json", """{ "children": [{ "template": "A" }] }""")],
            "assets/templates/B.json:1: B: template: template:A refers back to itself: template:A → template:B → template:A" },
        { [DataFolder.Scene("S", """{ "template": "A" }"""), ("templates/A.json", """{ "children": [{ "template": "Bug", "overrides": { "Wing": { "DataKit": { "count": "x" } } } }] }"""), Bug],
            "assets/templates/A.json:1: A/Bug/Wing: DataKit.count: expected a whole number, got \"x\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_placement_stops_the_load_with_a_fault_naming_it((string, string)[] files, string expected)
    {
        using var folder = new DataFolder(files);
        var e = Assert.Throws<SceneDataException>(() => folder.Library().Prepare("S"));
        // One fault must equal the expected text in full, including the line number and any
        // suggestion; other faults beside it are accepted.
        Assert.True(e.Faults.Any(x => x.ToString() == expected), "no fault reads " + expected + "; got:\n" + e.Message);
    }
}
