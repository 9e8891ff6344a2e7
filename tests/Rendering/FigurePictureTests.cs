/*
 * Checks when one figure may stand in for another as a shared picture, and what that picture
 * contains. Figures of identical make are built in a world, a snapshot gathers their animators and
 * meshes, and an ImpostorKind made from one is tried against the others. PictureKinds runs the
 * same matching frame by frame: figures that fit nothing are offered, and a candidate is kept only
 * if enough figures share it. Figures are matched to snapshot entries by creation order, so index
 * 0 is the first one built.
 */
using Velmora.Desktop.Rendering;
using Velmora.Tests.Runtime;
using Material = Velmora.Core.Material;

namespace Velmora.Tests.Rendering;

/// <summary>When a figure's meshes may be drawn as the picture of a kind made from another figure, and what the picture covers.</summary>
public sealed class FigurePictureTests
{
    /// <summary>
    /// The figures share these instances, so an edit must swap a mesh's material for another;
    /// recolouring one would change every figure and leak into other tests.
    /// </summary>
    private static readonly Material Brown = new() { Color = Colour.FromHex("#4a4038") };
    private static readonly Material Red = new() { Color = Colour.FromHex("#c01010") };
    /// <summary>
    /// Alpha 0 makes the Flash part see-through, which keeps it out of the picture.
    /// </summary>
    private static readonly Material Clear = new() { Color = new Colour(1f, 1f, 1f, 0f) };

    private static SceneObject Figure(GameWorld world, float x)
    {
        // Stays inactive until the rig name and all parts are set, so the figure goes live
        // complete.
        var model = world.CreateObject("Model", active: false);
        model.Transform.Position = new Vector3(x, 0f, 0f);
        // The rig draws shapes of its own besides the three meshes, so its Materials also count
        // when a figure is compared with a kind.
        model.Add<PoseAnimator>().Rig = "bug";
        Part(world, model, "Body", new Vector3(0f, 0f, -0.2f), new Vector3(0.3f, 0.3f, 0.5f), Brown);
        Part(world, model, "Eye", new Vector3(0f, 0.05f, 0.3f), new Vector3(0.1f), Red);
        Part(world, model, "Flash", Vector3.Zero, new Vector3(0.5f), Clear);
        model.Activate();
        return model;
    }

    private static void Part(GameWorld world, SceneObject model, string name, Vector3 at, Vector3 scale, Material material)
    {
        var part = world.CreateObject(name, model.Transform);
        part.Transform.LocalPosition = at;
        part.Transform.LocalScale = scale;
        part.Add<MeshVisual>().Material = material;
    }

    private static (SceneSnapshot Snapshot, ImpostorKind Kind) KindOf(GameWorld world, SceneObject model)
    {
        var snapshot = new SceneSnapshot();
        snapshot.Gather(world.Scene);
        // Reads entry 0, so the model passed in must be the first figure in the world.
        var kind = ImpostorKind.From(model.Get<PoseAnimator>()!, snapshot.Meshes, snapshot.FigureMeshes[0]);
        return (snapshot, kind!);
    }

    /// <summary>
    /// Each row is an edit to an identical copy and whether the copy still fits afterwards. Only
    /// the placement of the whole figure is free; a change to a part's place, size, material or
    /// presence, or to the rig's materials, breaks the fit.
    /// </summary>
    public static TheoryData<string, Action<GameWorld, SceneObject>, bool> Edits => new()
    {
        { "moved elsewhere, turned", (_, m) => m.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f), true },
        { "a mesh moved", (_, m) => m.Find("Eye")!.Transform.LocalPosition = Maths.Up, false },
        { "a mesh scaled", (_, m) => m.Find("Body")!.Transform.LocalScale = Vector3.One, false },
        { "a material swapped (a blink)", (_, m) => m.Find("Flash")!.Get<MeshVisual>()!.Material = Red, false },
        { "a mesh switched off", (_, m) => m.Find("Eye")!.Deactivate(), false },
        { "a mesh added below a mesh", (w, m) => w.CreateObject("Leg", m.Find("Body")!.Transform).Add<MeshVisual>(), false },
        { "the rig's body in another material", (_, m) => m.Get<PoseAnimator>()!.Materials = [Red], false },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_copy_fits_the_kind_until_its_meshes_differ(string edit, Action<GameWorld, SceneObject> change, bool fits)
    {
        using var f = new WorldFixture();
        var first = Figure(f.World, 0f);
        var (_, kind) = KindOf(f.World, first);
        var copy = Figure(f.World, 5f);
        change(f.World, copy);
        f.Frames(1);
        var snapshot = new SceneSnapshot();
        snapshot.Gather(f.World.Scene);
        // The copy was created second, so its meshes are at index 1.
        Assert.True(kind.Fits(copy.Get<PoseAnimator>()!, snapshot.Meshes, snapshot.FigureMeshes[1]) == fits, edit);
        // The untouched figure must go on fitting, whatever was done to the copy.
        Assert.True(kind.Fits(first.Get<PoseAnimator>()!, snapshot.Meshes, snapshot.FigureMeshes[0]));
    }

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_figure_that_fitted_a_kind_is_checked_again_after_an_edit(string edit, Action<GameWorld, SceneObject> change, bool fits)
    {
        using var f = new WorldFixture();
        var figures = Enumerable.Range(0, PictureKinds.SharedBy).Select(i => Figure(f.World, i * 2f)).ToList();
        var kinds = new PictureKinds();
        // The first figure finds no kind and is offered; the remaining SharedBy - 1 fit that
        // candidate within the same frame.
        Assert.Equal(PictureKinds.SharedBy - 1, FitFrame(f.World, kinds));
        Assert.NotNull(kinds.TakeCandidate());
        // The kept kind now exists before the frame starts, so the first figure fits as well.
        Assert.Equal(PictureKinds.SharedBy, FitFrame(f.World, kinds));

        // Edits the second figure, so the one the kind was made from stays as it was.
        change(f.World, figures[1]);
        f.Frames(1);
        Assert.Equal(fits ? PictureKinds.SharedBy : PictureKinds.SharedBy - 1, FitFrame(f.World, kinds));
        // Fitted counts the current frame only: earlier frames had fits too, yet the total is
        // again exactly SharedBy when the edit is harmless.
        Assert.True((kinds.All[0].Fitted == PictureKinds.SharedBy) == fits, edit);

        // After a scene change the kinds let go of fit nothing: the first figure is offered as a new kind, the others fit that.
        var old = kinds.All[0];
        kinds.DropAll();
        // A figure whose look was changed misses the new kind too, hence SharedBy - 2. It is
        // offered in its turn, but with a candidate already waiting no second kind appears.
        Assert.Equal(fits ? PictureKinds.SharedBy - 1 : PictureKinds.SharedBy - 2, FitFrame(f.World, kinds));
        Assert.NotSame(old, Assert.Single(kinds.All));
    }

    /// <summary>One frame of the renderer's choice: each figure fits a kind, or is offered as one; returns how many fitted.</summary>
    private static int FitFrame(GameWorld world, PictureKinds kinds)
    {
        // Gathers afresh on each call so that edits made since the last frame are seen. Clear has
        // to come before the first Fit, as it starts the frame's count again.
        var snapshot = new SceneSnapshot();
        snapshot.Gather(world.Scene);
        kinds.Clear();
        var fitted = 0;
        for (var i = 0; i < snapshot.Animators.Count; i++)
        {
            if (kinds.Fit(snapshot.Animators[i], snapshot.Meshes, snapshot.FigureMeshes[i]) != null) fitted++;
            else kinds.Offer(snapshot.Animators[i], snapshot.Meshes, snapshot.FigureMeshes[i]);
        }
        return fitted;
    }

    [Fact]
    public void The_picture_holds_the_opaque_shapes_only_and_covers_them_from_every_side()
    {
        using var f = new WorldFixture();
        var (_, kind) = KindOf(f.World, Figure(f.World, 0f));
        // Body and eye meshes, the rig's body and head; the see-through flash and wings are drawn over the picture as ever.
        Assert.Equal(4, kind.Pieces.Count);
        // The body's far end: 0.2 + half its 0.5 length, and a little for its width.
        Assert.InRange(kind.Radius, 0.45f, 0.6f);
        // Every cell's covered rectangle is in fractions of the cell: it must stay within 0 to 1,
        // or shapes would be cut off, and span more than 0.2 each way, so an almost empty cell
        // fails.
        for (var cell = 0; cell < FigureImpostors.Around * FigureImpostors.Heights; cell++)
        {
            var (x0, y0, x1, y1) = kind.Covered(cell);
            Assert.True(x0 >= 0f && y0 >= 0f && x1 <= 1f && y1 <= 1f && x1 - x0 > 0.2f && y1 - y0 > 0.2f, $"cell {cell}: {x0} {y0} {x1} {y1}");
        }
    }

    [Fact]
    public void Meshes_deeper_than_the_figures_children_make_no_kind()
    {
        using var f = new WorldFixture();
        var model = Figure(f.World, 0f);
        // Leg hangs from Body and not from the model itself, one level deeper than a kind accepts.
        f.World.CreateObject("Leg", model.Find("Body")!.Transform).Add<MeshVisual>();
        var snapshot = new SceneSnapshot();
        snapshot.Gather(f.World.Scene);
        Assert.Null(ImpostorKind.From(model.Get<PoseAnimator>()!, snapshot.Meshes, snapshot.FigureMeshes[0]));
        // The infinite reach marks the same refusal as a number, larger than any finite limit it
        // is compared with.
        Assert.Equal(float.PositiveInfinity, ImpostorKind.Reach(model.Get<PoseAnimator>()!, snapshot.Meshes, snapshot.FigureMeshes[0]));
    }

    /// <summary>
    /// The offered figure counts towards the share: with SharedBy copies, one is offered and
    /// SharedBy - 1 fit it, which is just enough; one copy fewer is not.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(PictureKinds.SharedBy - 1, false)]
    [InlineData(PictureKinds.SharedBy, true)]
    public void A_new_kind_is_kept_only_when_enough_figures_share_its_look(int copies, bool kept)
    {
        using var f = new WorldFixture();
        for (var i = 0; i < copies; i++) Figure(f.World, i * 2f);
        var snapshot = new SceneSnapshot();
        snapshot.Gather(f.World.Scene);
        var kinds = new PictureKinds();

        // One frame as the renderer runs it: the first figure fits nothing and is offered; the others fit the candidate.
        kinds.Clear();
        for (var i = 0; i < copies; i++)
        {
            var figure = snapshot.Animators[i];
            if (kinds.Fit(figure, snapshot.Meshes, snapshot.FigureMeshes[i]) == null) kinds.Offer(figure, snapshot.Meshes, snapshot.FigureMeshes[i]);
        }
        var candidate = kinds.TakeCandidate();

        Assert.Equal(kept, candidate != null);
        // A candidate that is not kept leaves the list as well, so All is empty again.
        Assert.Equal(kept ? 1 : 0, kinds.All.Count);
        if (kept) return;
        // A dropped candidate's figure is not taken again for a while, then it is.
        var first = snapshot.Animators[0];
        // Offers in the next PauseAfterDrop frames add nothing, and the one in the frame after
        // that is accepted. Each turn repeats Clear and Offer together, as a real frame would.
        for (var frame = 0; frame < PictureKinds.PauseAfterDrop; frame++)
        {
            kinds.Clear();
            kinds.Offer(first, snapshot.Meshes, snapshot.FigureMeshes[0]);
            Assert.Empty(kinds.All);
        }
        kinds.Clear();
        kinds.Offer(first, snapshot.Meshes, snapshot.FigureMeshes[0]);
        Assert.Single(kinds.All);
    }
}
