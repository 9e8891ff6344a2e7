/*
 * Checks that a SceneSnapshot reused from one gather to the next still lists what the scene holds,
 * both untouched and after edits. The tests build a world through WorldFixture, gather once or
 * twice so that the snapshot has something to keep, edit the scene and gather again with the same
 * snapshot. One theory compares the result with lists written by hand, another with a new snapshot
 * that can have kept nothing. Meshes are compared as sequences there, so their order matters too.
 */
using Velmora.Desktop.Rendering;
using Velmora.Tests.Runtime;
using Material = Velmora.Core.Material;

namespace Velmora.Tests.Rendering;

/// <summary>The walk that gathers what to draw, which keeps what it found below a figure until that tree changes.</summary>
public sealed class SceneSnapshotTests
{
    /// <summary>
    /// Parents come before children and siblings in the order they were made. Wing is absent
    /// because only its child Tip carries a mesh.
    /// </summary>
    private static readonly string[] AllParts = ["Body", "Eye", "Wing/Tip"];

    /// <summary>A bug's object with an animator, two meshes below it and a third one level further down.</summary>
    private static SceneObject Figure(GameWorld world)
    {
        var bug = world.CreateObject("Bug");
        var model = world.CreateObject("Model", bug.Transform);
        model.Add<PoseAnimator>().Rig = "bug";
        world.CreateObject("Body", model.Transform).Add<MeshVisual>();
        world.CreateObject("Eye", model.Transform).Add<MeshVisual>();
        var wing = world.CreateObject("Wing", model.Transform);
        world.CreateObject("Tip", wing.Transform).Add<MeshVisual>();
        // The animated object is returned, not the bug above it, so edits can use short paths such
        // as "Wing/Tip" and still reach the root through Transform.Parent.
        return model;
    }

    /// <summary>
    /// Gathers on each call, so calling it twice also exercises a repeated gather. Paths below the
    /// model lose their "Bug/Model/" prefix and others gain a leading slash: an Eye moved to the
    /// scene's root reads "/Eye" and can't pass for the model's own.
    /// </summary>
    private static string[] Drawn(SceneSnapshot snapshot, GameWorld world)
    {
        snapshot.Gather(world.Scene);
        const string below = "Bug/Model/";
        return snapshot.Meshes.Select(m => m.Object.Path.StartsWith(below, StringComparison.Ordinal) ? m.Object.Path[below.Length..] : "/" + m.Object.Path).ToArray();
    }

    /// <summary>
    /// Each list is what must be drawn after the edit, in order: a mesh put on Wing comes before
    /// Wing/Tip, while Leg, made last, follows everything under Wing.
    /// </summary>
    public static TheoryData<string, Action<GameWorld, SceneObject>, string[]> Changes => new()
    {
        { "a child switched off", (_, m) => m.Find("Eye")!.Deactivate(), ["Body", "Wing/Tip"] },
        { "a grandchild switched off", (_, m) => m.Find("Wing/Tip")!.Deactivate(), ["Body", "Eye"] },
        { "a mesh disabled", (_, m) => m.Find("Body")!.Get<MeshVisual>()!.Enabled = false, ["Eye", "Wing/Tip"] },
        { "a mesh added", (_, m) => m.Find("Wing")!.Add<MeshVisual>(), ["Body", "Eye", "Wing", "Wing/Tip"] },
        { "a child made", (w, m) => w.CreateObject("Leg", m.Transform).Add<MeshVisual>(), ["Body", "Eye", "Wing/Tip", "Leg"] },
        { "a child moved away", (w, m) => m.Find("Eye")!.Transform.AttachTo(null), ["Body", "Wing/Tip", "/Eye"] },
        { "a mesh destroyed", (w, m) => w.Destroy(m.Find("Body")!.Get<MeshVisual>()!), ["Eye", "Wing/Tip"] },
        {
            // Switched off below an object that is off itself: nothing live changes until the object is on again.
            "a grandchild switched off while its parent was off",
            (_, m) => { m.Find("Wing")!.Deactivate(); m.Find("Wing/Tip")!.Deactivate(); m.Find("Wing")!.Activate(); },
            ["Body", "Eye"]
        },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_tree_is_walked_again_after_any_change_in_it(string change, Action<GameWorld, SceneObject> edit, string[] expected)
    {
        using var f = new WorldFixture();
        var model = Figure(f.World);
        var snapshot = new SceneSnapshot();
        // The first gather fills the snapshot and the second repeats it unchanged, so the edit
        // meets a snapshot that already has something to reuse.
        Assert.Equal(AllParts, Drawn(snapshot, f.World));
        Assert.Equal(AllParts, Drawn(snapshot, f.World));
        edit(f.World, model);
        f.Frames(1);
        // The first gather after the edit must show it and the next must repeat it. Assert.True is
        // used here so that a failure prints the name of the case.
        Assert.True(expected.SequenceEqual(Drawn(snapshot, f.World)), change);
        Assert.Equal(expected, Drawn(snapshot, f.World));
    }

    [Fact]
    public void Moves_and_material_edits_keep_the_tree_and_show_at_once()
    {
        using var f = new WorldFixture();
        var model = Figure(f.World);
        var snapshot = new SceneSnapshot();
        Drawn(snapshot, f.World);
        var version = model.TreeVersion;
        var eye = model.Find("Eye")!;
        eye.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // The parent lies outside the model's tree, so this moves the whole figure from above.
        model.Transform.Parent!.Position = new Vector3(5f, 0f, 0f);
        var red = new Material { Color = Colour.FromHex("#ff0000") };
        eye.Get<MeshVisual>()!.Material = red;
        Assert.Equal(version, model.TreeVersion);
        Assert.Equal(AllParts, Drawn(snapshot, f.World));
        // Index 1 is Eye, by the order in AllParts. Its material was replaced after the first
        // gather, so the new one has to show although TreeVersion stayed the same.
        Assert.Same(red, snapshot.Meshes[1].Material);
        Assert.Equal(new FigureMeshes(0, 3, false), snapshot.FigureMeshes[0]);
    }

    [Fact]
    public void A_tree_holding_more_than_meshes_is_walked_every_time()
    {
        using var f = new WorldFixture();
        var model = Figure(f.World);
        var glow = f.World.CreateObject("Glow", model.Transform).Add<SpriteVisual>();
        var snapshot = new SceneSnapshot();
        snapshot.Gather(f.World.Scene);
        snapshot.Gather(f.World.Scene);
        // Fails if the second gather loses the sprite, and also if it adds it to the one found
        // before.
        Assert.Same(glow, Assert.Single(snapshot.Sprites));
        Assert.Equal(3, snapshot.Meshes.Count);
    }

    /// <summary>
    /// Joins entries that share an index, Meshes with MeshFigure and Animators with FigureMeshes,
    /// so equal listings mean equal order and equal links as well as equal contents.
    /// </summary>
    private static string Listing(SceneSnapshot s) => string.Join("\n",
        "meshes " + string.Join(" ", s.Meshes.Select((m, i) => $"{m.Object.Name}:{s.MeshFigure[i]}")),
        "loose " + string.Join(" ", s.LooseMeshes.Select(m => m.Object.Name)),
        "figures " + string.Join(" ", s.Animators.Select((a, i) => $"{a.Object.Name}:{s.FigureMeshes[i]}")),
        "sprites " + s.Sprites.Count);

    public static TheoryData<string, Action<GameWorld, SceneObject>> SwarmEdits => new()
    {
        { "nothing", (_, _) => { } },
        { "one bug switched off", (_, swarm) => swarm.Find("Bug2")!.Deactivate() },
        { "an animator on a bug's own object", (_, swarm) => swarm.Find("Bug1")!.Add<PoseAnimator>().Rig = "bug" },
        { "a figure's animator disabled", (_, swarm) => swarm.Find("Bug0/Model")!.Get<PoseAnimator>()!.Enabled = false },
        { "an animator on the swarm's object", (_, swarm) => swarm.Add<PoseAnimator>().Rig = "bug" },
        { "a sprite in a bug", (w, swarm) => w.CreateObject("Bar", swarm.Find("Bug1")!.Transform).Add<SpriteVisual>() },
        { "a loose mesh beside the bugs", (w, swarm) => w.CreateObject("Crate", swarm.Transform).Add<MeshVisual>() },
    };

    [Theory]
    [MemberData(nameof(SwarmEdits))]
    public void Kept_trees_give_what_a_fresh_walk_finds(string edit, Action<GameWorld, SceneObject> change)
    {
        using var f = new WorldFixture();
        var swarm = f.World.CreateObject("Swarm");
        for (var i = 0; i < 3; i++)
        {
            var bug = f.World.CreateObject($"Bug{i}", swarm.Transform);
            // Stone hangs beside the animated model and the other three meshes are on or below it,
            // so each bug has meshes both outside and inside a figure.
            f.World.CreateObject("Stone", bug.Transform).Add<MeshVisual>();
            var model = f.World.CreateObject("Model", bug.Transform);
            model.Add<PoseAnimator>().Rig = "bug";
            model.Add<MeshVisual>();
            f.World.CreateObject("Body", model.Transform).Add<MeshVisual>();
            f.World.CreateObject("Eye", model.Transform).Add<MeshVisual>();
        }
        var kept = new SceneSnapshot();
        kept.Gather(f.World.Scene);
        kept.Gather(f.World.Scene);
        change(f.World, swarm);
        f.Frames(1);
        for (var round = 0; round < 2; round++)
        {
            // The second time the swarm's own object has changed, so its bugs' kept trees are taken inside a fresh walk of it.
            if (round == 1) swarm.Add<MeshVisual>();
            // Made anew in each round, so it has nothing from an earlier gather, while the other
            // snapshot carries its state through both rounds.
            var fresh = new SceneSnapshot();
            fresh.Gather(f.World.Scene);
            kept.Gather(f.World.Scene);
            Assert.True(Listing(fresh) == Listing(kept), $"{edit}, round {round}:\n{Listing(fresh)}\nagainst\n{Listing(kept)}");
        }
    }
}
