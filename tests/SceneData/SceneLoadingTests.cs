/*
 * Checks how scene, template, asset and catalog JSON turns into live objects, and how faulty data
 * is refused. Most tests write a small data folder from inline JSON, load it into a new
 * WorldFixture and read back the DataKit component that the data filled. Tests that change scene
 * call Load and then step one frame before they look at the result. The last two tests run the
 * data and placement checks, one over the shipped assets and one over a folder with bugs placed
 * outside their area.
 */
using Velmora.Tests.Runtime;

namespace Velmora.Tests.SceneData;

public sealed class SceneLoadingTests
{
    [Fact]
    public void Values_of_every_kind_reach_their_fields()
    {
        using var folder = new DataFolder(DataFolder.Scene("S", """
            { "name": "A", "tag": "Player", "layer": 9, "active": true, "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
              "components": [{ "type": "DataKit",
                "speed": 2.5, "count": -3, "flag": true, "label": "hi", "size": [4, 5], "offset": [1, 0, -1], "turn": [0, 90, 0],
                "tint": "#ff8000", "mood": "Angry", "mask": [8, 9], "weights": [1, 0.5], "levels": [3, 4], "span": { "min": 1, "max": 2 },
                "rows": [{ "price": 10, "value": 1.5 }, { "price": 20 }], "vitals": { "health": 7 },
                "secret": 4, "Boost": 6, "Enabled": false }] }
            """));
        using var f = new WorldFixture();
        var a = folder.Load(f.World).Find("A")!;
        var kit = a.Get<DataKit>()!;

        Assert.Equal(("Player", 9), (a.Tag, a.Layer));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        // A turn of 90 degrees about Y takes the forward axis from +Z to +X, so its X part is 1.
        // Four decimals are compared because the conversion from degrees rounds.
        Assert.Equal(Vector3.UnitX.X, a.Transform.Forward.X, 4);
        Assert.Equal((2.5f, -3, true, "hi"), (kit.speed, kit.count, kit.flag, kit.label));
        Assert.Equal((new Vector2(4, 5), new Vector3(1, 0, -1)), (kit.size, kit.offset));
        // The field turn is a rotation too, written as degrees in the data; turning +Z by it must
        // give +X, as for the object above.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, kit.turn).X, 4);
        // The hex pairs are red, green and blue: ff is 255 and gives 1, 80 is 128 and gives 128 /
        // 255, 00 gives 0.
        Assert.Equal(new Colour(1f, 128 / 255f, 0f), kit.tint);
        Assert.Equal(KitMood.Angry, kit.mood);
        // The data lists layer numbers, not a raw value: [8, 9] has to give the same set as
        // LayerSet.Of(8, 9).
        Assert.Equal(LayerSet.Of(8, 9).Value, kit.mask.Value);
        Assert.Equal([1f, 0.5f], kit.weights);
        Assert.Equal([3, 4], kit.levels);
        Assert.Equal((1f, 2f), (kit.span.min, kit.span.max));
        // The second row leaves out its value, which must come out as 0 without failing the load
        // or shifting the rows.
        Assert.Equal([(10, 1.5f), (20, 0f)], kit.rows.Select(r => (r.price, r.value)));
        Assert.Equal(7f, kit.vitals.health);
        // The data fills more than plain public fields: the key secret is read back through
        // Secret, and Boost and Enabled are set by their own names.
        Assert.Equal((4f, 6f), (kit.Secret, kit.Boost));
        Assert.False(kit.Enabled);
    }

    [Fact]
    public void References_resolve_to_objects_transforms_components_templates_and_assets()
    {
        using var folder = new DataFolder(
            DataFolder.Scene("S", """
                { "name": "A", "components": [{ "type": "DataKit", "other": "@B/C", "anchor": "@B", "partner": "@B/C",
                    "waypoints": ["@B", "@B/C"], "spawn": "template:Bug", "tuning": "asset:behaviours/Fast" }] },
                { "name": "B", "children": [{ "name": "C", "components": [{ "type": "DataKit", "speed": 3 }] }] }
                """),
            ("templates/Bug.json", """{ "name": "Bug", "components": [{ "type": "DataKit" }] }"""),
            ("behaviours/Fast.json", """{ "kind": "Test/Tuning", "speed": 9, "spawn": "template:Bug", "fallback": "asset:behaviours/Slow" }"""),
            ("behaviours/Slow.json", """{ "kind": "Test/Tuning", "speed": 1, "steps": [1, 2] }"""));
        using var f = new WorldFixture();
        var scene = folder.Load(f.World);
        var kit = scene.Find("A")!.Get<DataKit>()!;
        var c = scene.Find("B/C")!;

        Assert.Same(c, kit.other);
        Assert.Same(scene.Find("B")!.Transform, kit.anchor);
        Assert.Same(c.Get<DataKit>(), kit.partner);
        // C stands after A in the file, yet the speed A's kit took from its partner must be C's 3.
        // The values of referenced components therefore have to be filled in before that speed is
        // read.
        Assert.Equal(3f, kit.partnerSpeedAtCreate);
        Assert.Equal(["B", "C"], kit.waypoints.Select(t => t.Object.Name));
        Assert.Equal("Bug", kit.spawn!.Name);
        // The asset's JSON holds no name, so "Fast" can only come from the file it was read from.
        Assert.Equal((9f, "Fast"), (kit.tuning!.speed, kit.tuning.name));
        // The scene and the asset both refer to template:Bug and must get the same template
        // object, not one each.
        Assert.Same(kit.spawn, kit.tuning.spawn);
        // Assets may refer to other assets: Slow is reached only through the fallback of Fast.
        Assert.Equal((1f, "Slow"), (kit.tuning.fallback!.speed, kit.tuning.fallback.name));
        Assert.Equal([1, 2], kit.tuning.fallback.steps);
    }

    [Fact]
    public void Objects_referring_to_one_asset_file_share_one_instance()
    {
        // Three components in two scenes name the same asset file, which lets the test check
        // sharing within a scene and across a scene change.
        using var folder = new DataFolder(
            DataFolder.Scene("S", """
                { "name": "A", "components": [{ "type": "DataKit", "tuning": "asset:behaviours/T" }] },
                { "name": "B", "components": [{ "type": "DataKit", "tuning": "asset:behaviours/T" }] }
                """),
            DataFolder.Scene("Other", """{ "name": "C", "components": [{ "type": "DataKit", "tuning": "asset:behaviours/T" }] }"""),
            ("behaviours/T.json", """{ "kind": "Test/Tuning", "speed": 2 }"""));
        using var f = new WorldFixture();
        var scene = folder.Load(f.World);
        var first = scene.Find("A")!.Get<DataKit>()!.tuning!;
        // Sharing means that a change made through one component is seen by the others, so code
        // that writes to an asset changes it for all its users.
        first.speed = 5f;
        Assert.Same(first, scene.Find("B")!.Get<DataKit>()!.tuning);

        // The shared instance belongs to the library and not to the scene: after the change to
        // Other, C must get the object that A had, with its speed still at 5.
        f.World.Scenes.Load("Other");
        f.Frames(1);
        Assert.Same(first, f.World.Scene.Find("C")!.Get<DataKit>()!.tuning);
    }

    [Fact]
    public void Template_copies_are_independent_and_their_references_stay_inside_each_copy()
    {
        using var folder = new DataFolder(
            DataFolder.Scene("S", """{ "name": "Spawner", "components": [{ "type": "DataKit", "spawn": "template:Bug" }] }"""),
            ("templates/Bug.json", """
                { "name": "Bug", "tag": "Enemy", "components": [{ "type": "DataKit", "anchor": "@Wing", "other": "@.", "weights": [1, 2],
                    "fired": [{ "target": "@Wing", "call": "SceneObject.Deactivate" }] }],
                  "children": [{ "name": "Wing", "position": [0, 1, 0] }] }
                """));
        using var f = new WorldFixture();
        var template = folder.Load(f.World).Find("Spawner")!.Get<DataKit>()!.spawn!;

        var one = f.World.Copy(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var two = f.World.Copy(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        var kitOne = one.Get<DataKit>()!;
        var kitTwo = two.Get<DataKit>()!;
        // Only the first copy is changed, through its list and its event, before both are
        // compared. A list or event target shared between the copies would show up in the second.
        kitOne.weights.Add(3);
        kitOne.fired.Raise();

        Assert.Equal(("Bug", "Enemy", true), (two.Name, two.Tag, two.ActiveInScene));
        Assert.Same(one.Find("Wing")!.Transform, kitOne.anchor);
        Assert.Same(two, kitTwo.other);
        // Wing sits at (0, 1, 0) under a root copied to (-5, 0, 0) without rotation, which puts it
        // at (-5, 1, 0) in the world.
        Assert.Equal(new Vector3(-5, 1, 0), kitTwo.anchor!.Position);
        Assert.Equal([1f, 2f], kitTwo.weights);
        Assert.False(one.Find("Wing")!.IsActive);
        Assert.True(two.Find("Wing")!.IsActive);
    }

    [Fact]
    public void Designer_events_bound_from_data_call_methods_with_and_without_argument_and_set_activation()
    {
        // Each entry names a target, a Type.Member to call and, where needed, a fixed arg. The
        // args cover text, a whole number, a reference and a fraction, and SceneObject.Activate
        // shows that the object itself can be called as well as its components.
        using var folder = new DataFolder(DataFolder.Scene("S", """
            { "name": "A", "components": [{ "type": "DataKit",
                "fired": [
                  { "target": "@A", "call": "DataKit.Ping" },
                  { "target": "@A", "call": "DataKit.Say", "arg": "hello" },
                  { "target": "@A", "call": "DataKit.Count", "arg": 3 },
                  { "target": "@A", "call": "DataKit.Pick", "arg": "@Door" },
                  { "target": "@Door", "call": "SceneObject.Activate" },
                  { "target": "@A", "call": "DataKit.Boost", "arg": 2.5 }
                ],
                "vitals": {
                  "changed": [{ "target": "@A", "call": "DataKit.Both" }, { "target": "@A", "call": "DataKit.Say", "arg": "changed" }],
                  "depleted": [{ "target": "@A", "call": "DataKit.Ping" }]
                } }] },
            { "name": "Door", "active": false }
            """));
        using var f = new WorldFixture();
        var scene = folder.Load(f.World);
        var kit = scene.Find("A")!.Get<DataKit>()!;
        var order = new List<string>();
        // A handler added in code must run beside the bound ones, neither replacing them nor being
        // replaced.
        kit.fired.Subscribe(() => order.Add("code"));

        kit.fired.Raise();
        // Six entries are bound but four are heard, in the order of the data: activating the door
        // and setting Boost leave no line here and are checked on their own below.
        Assert.Equal(["Ping", "Say hello", "Count 3", "Pick Door"], kit.heard);
        Assert.True(scene.Find("Door")!.IsActive);
        // Boost names a value and not a method, so the bound call assigns its arg to it.
        Assert.Equal(2.5f, kit.Boost);
        Assert.Equal(["code"], order);

        kit.heard.Clear();
        // The event passes two numbers. Both receives them as they are, while Say has a fixed arg
        // in the data and gets "changed" in place of the raised values.
        kit.vitals.changed.Raise(4f, 0.5f);
        kit.vitals.depleted.Raise();
        Assert.Equal(["Both 4 0.5", "Say changed", "Ping"], kit.heard);
    }

    /// <summary>
    /// A name has to match a catalog entry and is not resolved as a path: "scenes/S" is refused
    /// although the scene S exists, and so is an empty name.
    /// </summary>
    [Theory]
    [InlineData("Nope")]
    [InlineData("../x")]
    [InlineData("/etc/passwd")]
    [InlineData("scenes/S")]
    [InlineData("")]
    public void Names_outside_the_catalog_are_an_error_line_and_load_nothing(string name)
    {
        using var folder = new DataFolder(DataFolder.Scene("S", """{ "name": "A" }"""));
        using var f = new WorldFixture();
        // S is loaded first so that there is a running scene which the refused load must leave in
        // place.
        folder.Load(f.World);

        // A refused load does not throw: it returns false and writes one error line, so a game
        // with a wrong scene name goes on running. Asking a library to Prepare the same name does
        // throw.
        Assert.False(f.World.Scenes.Load(name));
        f.Frames(1);

        Assert.Equal("S", f.World.Scene.Name);
        Assert.NotNull(f.World.Scene.Find("A"));
        Assert.Equal(["Scene '" + name + "' couldn't be loaded because it is not in the scene catalog"], f.Console.Errors);
        Assert.Throws<SceneDataException>(() => folder.Library().Prepare(name));
    }

    [Fact]
    public void Catalog_gives_build_indices_and_loads_by_index_or_name()
    {
        // The catalog of this folder puts S and Other in the build order, at indices 0 and 1, and
        // lists Side by name only. Side can be loaded but has no build index, which is reported as
        // -1.
        using var folder = new DataFolder(
            DataFolder.Scene("S", """{ "name": "A" }"""),
            DataFolder.Scene("Other", """{ "name": "B" }"""),
            DataFolder.Scene("Side", """{ "name": "C" }"""));
        using var f = new WorldFixture();
        var loaded = new List<(string, int)>();
        var events = new List<string>();
        f.World.Scenes.SceneLoaded += (name, index) => loaded.Add((name, index));
        // The old scene is announced gone before the new one is built, its objects already destroyed.
        f.World.Scenes.SceneUnloaded += name => events.Add($"{name} gone, {f.World.Scene.Roots.Count} roots");
        f.World.Scenes.SceneLoaded += (name, _) => events.Add($"{name} up");
        folder.Library().Attach(f.World);

        f.World.Scenes.Load(1);
        f.Frames(1);
        f.World.Scenes.Load("Side");
        f.Frames(1);
        // With two scenes in the build order, 2 is the first index past the end. The load is
        // refused even though a third scene exists.
        Assert.False(f.World.Scenes.Load(2));

        Assert.Equal(2, f.World.Scenes.BuildSceneCount);
        Assert.Equal([("Other", 1), ("Side", -1)], loaded);
        // Two loads give four events, because the scene a new world starts with is announced gone
        // as well, without a name to print. Each unload comes before the matching load and sees no
        // roots left.
        Assert.Equal([" gone, 0 roots", "Other up", "Other gone, 0 roots", "Side up"], events);
        Assert.NotNull(f.World.Scene.Find("C"));
        Assert.Null(f.World.Scene.Find("B"));
    }

    [Fact]
    public void Preparing_the_build_order_ahead_leaves_a_faulty_scene_to_report_its_faults_when_loaded()
    {
        using var folder = new DataFolder(
            DataFolder.Scene("S", """{ "name": "A" }"""),
            DataFolder.Scene("Other", """{ "name": "B", "components": [{ "type": "NoSuchKind" }] }"""));
        using var f = new WorldFixture();
        var library = folder.Library();
        library.Attach(f.World);

        // Preparing ahead must swallow the faults of Other. They are written only when that scene
        // is asked for, so one bad scene does not spoil the start of a game that never loads it.
        library.PrepareBuildOrder();
        Assert.Empty(f.Console.Errors);

        f.World.Scenes.Load("S");
        f.Frames(1);
        f.World.Scenes.Load("Other");
        f.Frames(1);
        // The faulty scene fails before it replaces anything: S is still the current scene.
        Assert.Equal("S", f.World.Scene.Name);
        // The errors start with a heading line that names the scene, followed by its faults.
        Assert.Equal("Scene 'Other' couldn't be loaded:", f.Console.Errors.First());
        Assert.Contains(f.Console.Errors, e => e.Contains("NoSuchKind"));
    }

    /// <summary>
    /// Positions in the lists count from 0, so the second "S" is buildOrder[1]. A catalog with only
    /// byNameOnly scenes is refused too, since those do not count towards the build order.
    /// </summary>
    [Theory]
    [InlineData("""{ "buildOrder": ["S", "S"] }""", "build.json:1: buildOrder[1]: scene \"S\" is listed twice")]
    [InlineData("""{ "buildOrder": ["../S"] }""", "build.json:1: buildOrder[0]: \"../S\" is not a scene name")]
    [InlineData("""{ "buildOrder": [], "extra": 1 }""", "build.json:1: extra: unknown key")]
    [InlineData("""{ "byNameOnly": ["Side"] }""", "build.json:1: buildOrder: the build order lists no scene")]
    public void Faulty_catalog_is_refused(string catalog, string fragment)
    {
        using var folder = new DataFolder(("build.json", catalog));
        // The catalog is read when the library is made, so a faulty one stops there and not at the
        // first load. One matching fault is enough, as a catalog may have several.
        var e = Assert.Throws<SceneDataException>(() => folder.Library());
        Assert.Contains(e.Faults, x => x.ToString().Contains(fragment));
    }

    [Fact]
    public void Every_shipped_scene_template_and_asset_loads()
    {
        var assets = Velmora.Tools.GameData.FindAssets();
        Assert.NotNull(assets);
        var result = DataCheck.Run(assets, Velmora.Tools.GameData.Types());
        Assert.True(result.Ok, string.Join("\n", result.Faults));
        // A check that found no scenes at all would also report no faults, so the count guards
        // against an empty pass.
        Assert.True(result.Scenes > 0);
        // Placement is a separate pass over the scenes: data can be well formed and still put bugs
        // outside the area they must stay in.
        var placement = Velmora.Tools.PlacementCheck.Run(new SceneLibrary(assets, Velmora.Tools.GameData.Types()));
        Assert.True(placement.Count == 0, string.Join("\n", placement));
    }

    [Fact]
    public void Starting_bugs_outside_their_flocks_or_leaders_area_are_a_placement_fault()
    {
        // A box of 20 by 8 by 20 centred on x 0 and z 0 reaches from -10 to 10 on both axes. This
        // is the range quoted in the expected fault.
        const string area = """{ "name": "Area", "position": [0, 4, 0], "components": [{ "type": "Collider", "Shape": "Box", "Size": [20, 8, 20], "IsTrigger": true }] }""";
        // The positions of the children are relative to Swarm at (0, 2, 0): In lands at x 3, z 3
        // inside the area, while Out lands at z 14, past the edge at 10.
        const string flock = """
            { "name": "Swarm", "position": [0, 2, 0], "components": [{ "type": "Flock", "flockBehaviour": "asset:behaviours/Gather", "colliderB": "@Area", "startActive": false }],
              "children": [
                { "name": "In", "position": [3, 0, 3], "components": [{ "type": "FlockAgent" }] },
                { "name": "Out", "position": [0, 0, 14], "components": [{ "type": "FlockAgent" }] } ] }
            """;
        // These bugs are not in the data but would be spawned around Wedge, so the check has to
        // work out their places. A row count of 2 makes three bugs; Wedge itself stands inside at
        // z 6, but two of its bugs fall outside.
        const string wedge = """
            { "name": "Wedge", "position": [0, 2, 6], "components": [
                { "type": "FlockManager", "colliderB": "@Area" },
                { "type": "SwarmSpawner", "bugPrefab": "template:Bug", "swarmParent": "@Wedge", "bugRowCount": 2, "bugGapX": 2 } ] }
            """;
        using var folder = new DataFolder(
            DataFolder.Scene("S", string.Join(",", area, flock, wedge)),
            DataFolder.Scene("Other", area),
            DataFolder.Scene("Side", area),
            ("templates/Bug.json", """{ "name": "Bug" }"""),
            ("behaviours/Gather.json", """{ "kind": "Flock/Behaviour/Cohesion" }"""));

        var faults = Velmora.Tools.PlacementCheck.Run(folder.Library()).Select(f => f.ToString()).ToList();

        Assert.Equal(2, faults.Count);
        Assert.StartsWith("scenes/S.json: Swarm: 1 of the flock's 2 starting bugs lie outside its area (x -10 to 10, z -10 to 10), the first at (0, 14)", faults[0]);
        Assert.StartsWith("scenes/S.json: Wedge: 2 of the spawner's 3 starting bugs lie outside its area", faults[1]);
    }
}
