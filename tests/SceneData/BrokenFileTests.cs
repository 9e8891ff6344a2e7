/*
 * Feeds faulty scene, template and asset files to the scene loader and checks both the wording of
 * the faults and what the world looks like afterwards. A DataFolder writes the files to a
 * temporary folder. Tests of messages call Library().Prepare, which throws a SceneDataException
 * carrying the list of faults. Tests of consequences go through DataFolder.Load or Scenes.Load
 * with a WorldFixture, where a failure shows up as a console error and not as an exception. The
 * faulty fields mostly belong to DataKit and KitTuning, so renaming a member there changes the
 * messages expected here.
 */
namespace Velmora.Tests.SceneData;

public sealed class BrokenFileTests
{
    /// <summary>
    /// The path as faults print it, starting at the assets folder; the files themselves are written
    /// with paths relative to that folder, such as scenes/S.json.
    /// </summary>
    private const string S = "assets/scenes/S.json";

    private static (string, string) Kit(string fields, string extraObjects = "") =>
        DataFolder.Scene("S", $$"""{ "name": "A", "components": [ { "type": "DataKit", {{fields}} } ] }, { "name": "B" } {{extraObjects}}""");

    /// <summary>Files, then fragments that one fault's message must hold (file, object path, field, problem).</summary>
    public static TheoryData<(string, string)[], string[]> Cases => new()
    {
        { [("scenes/S.json", "{ \"objects\": [\n  { \"name\": \"A\" \"tag\": \"x\" }\n] }")], [S + ":2: malformed JSON"] },
        { [("scenes/S.json", "{ \"objects\": [\n  { \"name\": \"A\",\n    \"components\": [{ \"type\": \"DataKit\",\n      \"speed\": \"fast\" }] }\n] }")],
            [S + ":4: A: DataKit.speed: expected a number, got \"fast\""] },
        { [DataFolder.Scene("S", """{ "name": "A", "name": "B" }""")], [S, "name", "the key appears twice"] },
        { [DataFolder.Scene("S", """{ "name": "A", "poistion": [0, 0, 0] }""")], [S, ": A: poistion: unknown key"] },
        { [DataFolder.Scene("S", """{ "tag": "Player" }""")], [S, "name", "every object needs a name"] },
        { [DataFolder.Scene("S", """{ "name": "A", "layer": 40 }""")], [S, "A: layer: layers run from 0 to 31"] },
        { [DataFolder.Scene("S", """{ "name": "A", "children": [{ "name": "C", "components": [{ "type": "Nope" }] }] }""")],
            [S, "A/C: type: unknown component type \"Nope\""] },
        { [DataFolder.Scene("S", """{ "name": "A", "components": [{ "type": "KitTwin" }] }""")], [S, "A: type", "is ambiguous", "KitLeft", "KitRight"] },
        { [DataFolder.Scene("S", """{ "name": "A", "components": [{ "type": "UiElement" }] }""")], [S, "A: type: UiElement is abstract"] },
        { [Kit("\"Speed\": 1")], [S, "A: DataKit.Speed: DataKit has no field", "did you mean \"speed\"?"] },
        { [Kit("\"heard\": []")], [S, "A: DataKit.heard: read-only"] },
        { [Kit("\"count\": 1.5")], [S, "A: DataKit.count: expected a whole number, got 1.5"] },
        { [Kit("\"mood\": \"Happy\"")], [S, "A: DataKit.mood: expected one of Calm, Angry"] },
        { [Kit("\"offset\": [1, 2]")], [S, "A: DataKit.offset: expected [x, y, z]"] },
        { [Kit("\"tint\": \"#12\"")], [S, "A: DataKit.tint: expected a colour"] },
        { [Kit("\"flag\": null")], [S, "A: DataKit.flag: null is not a bool"] },
        { [Kit("\"rows\": [{ \"price\": 1 }, { \"price\": \"x\" }]")], [S, "A: DataKit.rows[1].price: expected a whole number"] },
        { [Kit("\"vitals\": { \"helth\": 3 }")], [S, "A: DataKit.vitals.helth: KitVitals has no field"] },
        { [Kit("\"other\": \"@Nope/C\"")], [S, "A: DataKit.other: @Nope/C leads nowhere: no object \"Nope\""] },
        { [Kit("\"other\": \"B\"")], [S, "A: DataKit.other: expected a reference \"@Path/To/Object\""] },
        { [Kit("\"partner\": \"@B\"")], [S, "A: DataKit.partner: B has no DataKit"] },
        { [Kit("\"anchor\": \"@B\"", ", { \"name\": \"B\" }")], [S, "A: DataKit.anchor: @B is ambiguous"] },
        { [Kit("\"spawn\": \"template:Missing\"")], [S, "A: DataKit.spawn: template:Missing has no file assets/templates/Missing.json"] },
        { [Kit("\"spawn\": \"template:../scenes/S\"")], [S, "A: DataKit.spawn: \"template:../scenes/S\" does not name a template file"] },
        { [Kit("\"spawn\": \"template:/etc/passwd\"")], [S, "A: DataKit.spawn: \"template:/etc/passwd\" does not name a template file"] },
        { [Kit("\"tuning\": \"asset:scenes/S\"")], [S, "A: DataKit.tuning", "under behaviours/, materials/, sounds/ or prices/"] },
        { [Kit("\"tuning\": \"asset:materials/M\""), ("materials/M.json", """{ "kind": "Rendering/Material" }""")],
            [S, "A: DataKit.tuning: asset:materials/M is a Material, not a KitTuning"] },
        { [Kit("\"tuning\": \"asset:behaviours/T\""), ("behaviours/T.json", """{ "kind": "Test/Tunning" }""")],
            ["assets/behaviours/T.json:1: kind: unknown asset kind \"Test/Tunning\""] },
        { [Kit("\"tuning\": \"asset:behaviours/T\""), ("behaviours/T.json", """{ "kind": "Test/Tuning", "speed": true }""")],
            ["assets/behaviours/T.json:1: KitTuning.speed: expected a number, got true"] },
        { [Kit("\"tuning\": \"asset:behaviours/T\""), ("behaviours/T.json", """{ "kind": "Test/Tuning", "anchor": "@A" }""")],
            ["assets/behaviours/T.json", "KitTuning.anchor: assets cannot refer to scene objects"] },
        { [Kit("\"tuning\": \"asset:behaviours/T\""), ("behaviours/T.json", """{ "kind": "Test/Tuning", "fallback": "asset:behaviours/T" }""")],
            ["assets/behaviours/T.json", "KitTuning.fallback: asset:behaviours/T refers back to itself: asset:behaviours/T → asset:behaviours/T"] },
        { [Kit("\"spawn\": \"template:P\""),
                ("templates/P.json", """{ "name": "P", "components": [{ "type": "DataKit", "spawn": "template:Q" }] }"""),
                ("templates/Q.json", """{ "name": "Q", "components": [{ "type": "DataKit", "spawn": "template:P" }] }""")],
            ["assets/templates/Q.json:1: Q: DataKit.spawn: template:P refers back to itself: template:P → template:Q → template:P"] },
        { [Kit("\"spawn\": \"template:P\""), ("templates/P.json", """{ "components": [{ "type": "DataKit", "other": "@Gone" }] }""")],
            ["assets/templates/P.json:1: P: DataKit.other: @Gone leads nowhere", "under the template's root"] },
        { [Kit("\"fired\": [{ \"target\": \"@A\", \"call\": \"DataKit.Pong\" }]")], [S, "A: DataKit.fired[0].call: DataKit has no public void method Pong"] },
        { [Kit("\"fired\": [{ \"target\": \"@A\", \"call\": \"DataKit.Say\" }]")], [S, "A: DataKit.fired[0].call: DataKit.Say takes an argument"] },
        { [Kit("\"fired\": [{ \"target\": \"@A\", \"call\": \"DataKit.Ping\", \"arg\": 1 }]")], [S, "A: DataKit.fired[0].call.arg: DataKit.Ping takes no argument"] },
        { [Kit("\"fired\": [{ \"target\": \"@A\", \"call\": \"DataKit.Count\", \"arg\": \"x\" }]")], [S, "A: DataKit.fired[0].call.arg: expected a whole number"] },
        { [Kit("\"fired\": [{ \"target\": \"@B\", \"call\": \"DataKit.Ping\" }]")], [S, "A: DataKit.fired[0].call: B has no DataKit"] },
        { [Kit("\"fired\": [{ \"target\": \"@Nowhere\", \"call\": \"DataKit.Ping\" }]")], [S, "A: DataKit.fired[0].target: @Nowhere leads nowhere"] },
        { [Kit("\"fired\": [{ \"target\": \"@B\", \"call\": \"SceneObject.Find\", \"arg\": \"x\" }]")], [S, "A: DataKit.fired[0].call: of a scene object only SceneObject.Activate"] },
        { [DataFolder.Scene("S", """{ "name": "A", "components": [{ "type": "ParticleEmitter", "StartSpeed": 3 }] }""")],
            [S, "A: ParticleEmitter.StartSpeed: ParticleEmitter has no field", "did you mean \"LaunchSpeed\"?"] },
        { [Kit("\"fired\": [{ \"target\": \"@B\", \"call\": \"Ping\" }]")], [S, "A: DataKit.fired[0].call: a call needs a \"call\": \"Type.Method\""] },
        { [Kit("\"vitals\": { \"changed\": [{ \"target\": \"@A\", \"call\": \"DataKit.Count\" }] }")], [S, "A: DataKit.vitals.changed[0].call: DataKit.Count takes an argument"] },
        { [("scenes/S.json", """{ "roots": [] }""")], [S, "roots: unknown key"] },
        { [Kit("\"offset\": [1e39, 0, 0]")], [S, "A: DataKit.offset[0]: 1E+39 is out of range for a float"] },
        { [Kit("\"speed\": -1e999")], [S, "A: DataKit.speed:", "is not a finite number"] },
        { [DataFolder.Scene("S", """{ "name": "A", "scale": [1, 3e38, 1] }""")], [S, "A: scale:", "goes beyond ±1000000"] },
        { [Kit("\"fired\": [" + string.Join(", ", Enumerable.Repeat("""{ "target": "@A", "call": "DataKit.Ping" }""", 257)) + "]")],
            [S, "A: DataKit.fired: a designer event makes at most 256 calls, this one lists 257"] },
        { [Kit("\"weights\": [" + string.Join(", ", Enumerable.Repeat("1", 4097)) + "]")], [S, "A: DataKit.weights: a list holds at most 4096 items, this one 4097"] },
        { [Kit("\"stars\": 11")], [S, "A: DataKit.stars: 11 is outside 0 to 10"] },
        { [Kit("\"weights\": [1, null]")], [S, "A: DataKit.weights[1]: expected a float, got null"] },
        { [Kit("\"label\": null")], [S, "A: DataKit.label: null is not a string"] },
        { [DataFolder.Scene("S", """{ "name": "A", "components": [{ "type": "KitNeedy", "optional": null }] }""")],
            [S + ":1: A: KitNeedy.target: not set; KitNeedy needs a Transform here"] },
        { [("scenes/S.json", "{ \"objects\": [null] }")], [S + ":1: objects[0]: expected an object, got null"] },
        { [("scenes/S.json", "{ \"objects\": [\n" + new string('[', 300) + new string(']', 300) + "] }")],
            [S + ":2: objects[0][0][0]", "nest deeper than 128 levels"] },
        { [DataFolder.Scene("S", """{ "name": "A", "components": [""" + string.Join(", ", Enumerable.Repeat("""{ "type": "DataKit" }""", 65)) + "] }")],
            [S, "A: components: an object has at most 64 components, this one lists 65"] },
        { [DataFolder.Scene("S", string.Join(", ", Enumerable.Range(0, 10_001).Select(i => $"{{ \"name\": \"O{i}\" }}")))],
            [S, "O10000", "a file builds at most 10000 objects"] },
        { [("scenes/S.json", "{ \"objects\": [] }" + new string(' ', 4 << 20))], [S + ": the file has 4194321 bytes; a data file has at most 4194304"] },
        { [], [S + ": the file is missing"] },
    };

    /// <summary>
    /// Runs once per row of Cases. The rows for limits go just past them: 257 calls against 256,
    /// 4097 list items against 4096, 65 components against 64, and object O10000, which is number
    /// 10001 because counting starts at 0. In the size row, 17 characters of JSON plus 4 &lt;&lt;
    /// 20 spaces give the 4194321 bytes quoted in the message. A changed limit in the loader
    /// therefore needs both the input and the text of its row changed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Faulty_file_stops_the_load_with_a_fault_naming_file_object_and_field((string, string)[] files, string[] fragments)
    {
        // The constructor writes build.json before the row's files, and that catalog lists S. The
        // row with no files thus leaves a listed scene without its file, which gives the "file is
        // missing" fault.
        using var folder = new DataFolder(files);
        // Prepare needs no world, so these rows test reading and checking without building
        // objects.
        var e = Assert.Throws<SceneDataException>(() => folder.Library().Prepare("S"));
        // One single fault has to hold all the fragments; pieces spread over several faults do not
        // count, while additional faults are allowed. The match is case-sensitive, which matters
        // for rows such as DataKit.Speed against speed. On failure the full message is printed, so
        // the real wording can be compared.
        Assert.True(e.Faults.Any(f => fragments.All(f.ToString().Contains)),
            "no fault holds " + string.Join(" + ", fragments) + "; got:\n" + e.Message);
    }

    /// <summary>
    /// Checks that one bad value deep in a chain of uses does not flood the report. S places
    /// template P twice, and P names asset T in two components, yet three faults are expected in
    /// total.
    /// </summary>
    [Fact]
    public void A_broken_asset_is_reported_once_where_it_is_and_once_per_file_that_uses_it()
    {
        using var folder = new DataFolder(
            DataFolder.Scene("S", """{ "template": "P" }, { "name": "Second", "template": "P" }, { "name": "B", "components": [{ "type": "DataKit", "anchor": "@P" }] }"""),
            ("templates/P.json", """{ "name": "P", "components": [{ "type": "DataKit", "tuning": "asset:behaviours/T" }, { "type": "DataKit", "tuning": "asset:behaviours/T" }] }"""),
            ("behaviours/T.json", """{ "kind": "Test/Tuning", "speed": "fast" }"""));

        var e = Assert.Throws<SceneDataException>(() => folder.Library().Prepare("S"));

        // Compares the whole list, so a repeated fault, an additional one or a different order
        // fails. The order runs from the user to the used: scene, template, then the asset that
        // holds the real mistake.
        Assert.Equal([
            S + ":1: template: template:P cannot be loaded",
            "assets/templates/P.json:1: P: DataKit.tuning: asset:behaviours/T cannot be loaded",
            "assets/behaviours/T.json:1: KitTuning.speed: expected a number, got \"fast\"",
        ], e.Faults.Select(f => f.ToString()));
    }

    /// <summary>
    /// Covers a failure that comes after the data has been read: the JSON is valid and KitBomb is a
    /// known type, but its constructor throws.
    /// </summary>
    [Fact]
    public void Component_that_cannot_be_made_leaves_no_objects_behind()
    {
        // The bomb sits on C, below B and after A, so the file holds healthy objects both before
        // and above the failure that must not remain in the world.
        using var folder = new DataFolder(DataFolder.Scene("S", """{ "name": "A" }, { "name": "B", "children": [{ "name": "C", "components": [{ "type": "KitBomb" }] }] }"""));
        using var f = new Runtime.WorldFixture();
        var loaded = 0;
        // Subscribed before the load, as otherwise an event raised during it would be missed and
        // the count of 0 would prove nothing.
        f.World.Scenes.SceneLoaded += (_, _) => loaded++;

        // Returns normally although the scene could not be built; the failure is looked for on the
        // console below.
        folder.Load(f.World);

        Assert.Empty(f.World.Scene.Roots);
        Assert.Equal(0, loaded);
        // The whole line is compared, and it has no line number after the file name, unlike the
        // faults found while reading.
        Assert.Contains(f.Console.Errors, l => l == S + ": B/C: KitBomb: its constructor threw boom");
    }

    [Fact]
    public void Text_that_is_not_utf8_is_a_fault_at_its_line()
    {
        // Created without files, but the constructor has already made the scenes folder, so the
        // bytes can be written straight into it.
        using var folder = new DataFolder();
        File.WriteAllBytes(Path.Combine(folder.Assets, "scenes", "S.json"), [.. "{ \"objects\": [\n{ \"name\": \""u8, 0xff, .. "\" }] }"u8]);
        var e = Assert.Throws<SceneDataException>(() => folder.Library().Prepare("S"));
        // Single demands exactly one fault, so the bad byte must not set off further ones about
        // the text after it.
        Assert.StartsWith(S + ":2: unreadable value", Assert.Single(e.Faults).ToString());
    }

    /// <summary>
    /// Guards against stopping at the first mistake, which would make an author correct and reload
    /// a file once per fault.
    /// </summary>
    [Fact]
    public void Every_fault_of_a_file_is_reported_in_one_pass()
    {
        // Mixes two values of the wrong type with a reference that leads nowhere, so reading
        // values and resolving references must both report into the same list.
        using var folder = new DataFolder(Kit("\"speed\": \"x\", \"count\": \"y\", \"partner\": \"@Q\""));
        var e = Assert.Throws<SceneDataException>(() => folder.Library().Prepare("S"));
        // The fields are expected in the order the file gives them, with nothing in between.
        Assert.Equal(["DataKit.speed", "DataKit.count", "DataKit.partner"], e.Faults.Select(f => f.Field));
    }

    [Fact]
    public void Faulty_scene_loads_nothing_and_the_current_scene_stays()
    {
        // In Other, Half is valid and comes before Broken. If objects were built as they were
        // read, Half would already exist when the fault was met.
        using var folder = new DataFolder(
            DataFolder.Scene("S", """{ "name": "Good", "components": [{ "type": "DataKit", "speed": 1 }] }"""),
            DataFolder.Scene("Other", """{ "name": "Half", "components": [{ "type": "DataKit" }] }, { "name": "Broken", "components": [{ "type": "DataKit", "speed": "x" }] }"""));
        using var f = new Runtime.WorldFixture();
        // Loads S and also attaches the library to the world, which the later change to Other by
        // name depends on.
        folder.Load(f.World);
        // The instance is kept so that the check after the failed change can tell the old scene
        // from a rebuilt one that looks the same.
        var good = f.World.Scene.Find("Good")!.Get<DataKit>()!;

        f.World.Scenes.Load("Other");
        // The change gets one frame before the checks, just as DataFolder.Load steps the world
        // after asking for a scene.
        f.Frames(1);

        Assert.Equal("S", f.World.Scene.Name);
        // Same compares references: a scene S that had been unloaded and loaded again would hold a
        // different DataKit and fail.
        Assert.Same(good, f.World.Scene.Find("Good")!.Get<DataKit>());
        Assert.Null(f.World.Scene.Find("Half"));
        // The fault names Other.json and not the scene still running, so the author is led to the
        // right file.
        Assert.Contains(f.Console.Errors, l => l.Contains("assets/scenes/Other.json:1: Broken: DataKit.speed: expected a number"));
    }
}
