using Velmora.Desktop.Rendering;
using Velmora.Tests.Runtime;
using Material = Velmora.Core.Material;

namespace Velmora.Tests.Rendering;

/// <summary>The walk that gathers what to draw, which keeps what it found below a figure until that tree changes.</summary>
public sealed class SceneSnapshotTests
{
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
        return model;
    }

    private static string[] Drawn(SceneSnapshot snapshot, GameWorld world)
    {
        snapshot.Gather(world.Scene);
        const string below = "Bug/Model/";
        return snapshot.Meshes.Select(m => m.Object.Path.StartsWith(below, StringComparison.Ordinal) ? m.Object.Path[below.Length..] : "/" + m.Object.Path).ToArray();
    }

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
        Assert.Equal(AllParts, Drawn(snapshot, f.World));
        Assert.Equal(AllParts, Drawn(snapshot, f.World));
        edit(f.World, model);
        f.Frames(1);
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
        model.Transform.Parent!.Position = new Vector3(5f, 0f, 0f);
        var red = new Material { Color = Colour.FromHex("#ff0000") };
        eye.Get<MeshVisual>()!.Material = red;
        Assert.Equal(version, model.TreeVersion);
        Assert.Equal(AllParts, Drawn(snapshot, f.World));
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
        Assert.Same(glow, Assert.Single(snapshot.Sprites));
        Assert.Equal(3, snapshot.Meshes.Count);
    }
}
