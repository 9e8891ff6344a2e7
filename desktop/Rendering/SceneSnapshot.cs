using System.Runtime.CompilerServices;

namespace Velmora.Desktop.Rendering;

/// <summary>What the renderer draws this frame, gathered in one walk over the active part of the scene into reused lists.</summary>
/// <remarks>
/// Below a figure's object, where the walk found meshes and nothing else, the meshes found are kept with the object's
/// <see cref="SceneObject.TreeVersion"/> and taken again while it holds: thousands of bugs of a dozen objects each are a dozen
/// times fewer objects to read a frame.
/// </remarks>
internal sealed class SceneSnapshot
{
    private readonly ConditionalWeakTable<SceneObject, KeptTree> _kept = new();

    public readonly List<MeshVisual> Meshes = new();

    /// <summary>For each of <see cref="Meshes"/>, the place in <see cref="Animators"/> of the figure whose tree holds it, or -1.</summary>
    public readonly List<int> MeshFigure = new();

    /// <summary>The meshes that are not part of an animated figure (those cast one blob for the figure).</summary>
    public readonly List<MeshVisual> LooseMeshes = new();
    public readonly List<SpriteVisual> Sprites = new();
    public readonly List<UiCanvas> WorldCanvases = new();
    public readonly List<UiCanvas> ScreenCanvases = new();
    public readonly List<ParticleEmitter> Emitters = new();
    public readonly List<PoseAnimator> Animators = new();

    /// <summary>For each of <see cref="Animators"/>, the run of <see cref="Meshes"/> its tree holds, and whether another figure lies inside that tree.</summary>
    public readonly List<FigureMeshes> FigureMeshes = new();

    public void Gather(Scene scene)
    {
        Meshes.Clear();
        MeshFigure.Clear();
        LooseMeshes.Clear();
        Sprites.Clear();
        WorldCanvases.Clear();
        ScreenCanvases.Clear();
        Emitters.Clear();
        Animators.Clear();
        FigureMeshes.Clear();
        for (var i = 0; i < scene.Roots.Count; i++) Visit(scene.Roots[i], false, -1);
    }

    private void Visit(SceneObject obj, bool inFigure, int figure)
    {
        if (!obj.ActiveInScene) return;
        var components = obj.Components;
        var starts = -1;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not PoseAnimator { IsDestroyed: false } animator) continue;
            inFigure = true;
            if (!animator.IsEnabledInScene) continue;
            if (figure >= 0) FigureMeshes[figure] = FigureMeshes[figure] with { HoldsFigure = true };
            figure = starts = Animators.Count;
            Animators.Add(animator);
            FigureMeshes.Add(new FigureMeshes(Meshes.Count, 0, false));
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsEnabledInScene) continue;
            switch (c)
            {
                case MeshVisual mesh:
                    Meshes.Add(mesh);
                    MeshFigure.Add(figure);
                    if (!inFigure) LooseMeshes.Add(mesh);
                    break;
                case SpriteVisual sprite: Sprites.Add(sprite); break;
                case UiCanvas canvas: (canvas.Space == CanvasSpace.World ? WorldCanvases : ScreenCanvases).Add(canvas); break;
                case ParticleEmitter emitter: Emitters.Add(emitter); break;
            }
        }
        var children = obj.Transform.Children;
        if (starts >= 0 && children.Count > 0) VisitFigureChildren(obj, children, figure);
        else
            for (var i = 0; i < children.Count; i++) Visit(children[i].Object, inFigure, figure);
        if (starts >= 0) FigureMeshes[starts] = FigureMeshes[starts] with { Count = Meshes.Count - FigureMeshes[starts].Start };
    }

    private void VisitFigureChildren(SceneObject obj, IReadOnlyList<Transform> children, int figure)
    {
        if (!_kept.TryGetValue(obj, out var kept))
        {
            kept = new KeptTree();
            _kept.Add(obj, kept);
        }
        if (kept.Version == obj.TreeVersion)
        {
            for (var i = 0; i < kept.Count; i++)
            {
                Meshes.Add(kept.Meshes[i]);
                MeshFigure.Add(figure);
            }
            return;
        }
        var (meshes, others) = (Meshes.Count, Others());
        for (var i = 0; i < children.Count; i++) Visit(children[i].Object, true, figure);
        kept.Version = Others() == others ? obj.TreeVersion : -1;
        if (kept.Version >= 0) kept.Keep(Meshes, meshes);
    }

    /// <summary>How many things other than meshes the walk has found.</summary>
    private int Others() => Sprites.Count + WorldCanvases.Count + ScreenCanvases.Count + Emitters.Count + Animators.Count;

    /// <summary>The meshes found below a figure's object, and the tree version they were found at (-1: look again).</summary>
    private sealed class KeptTree
    {
        public long Version = -1;
        public MeshVisual[] Meshes = [];
        public int Count;

        public void Keep(List<MeshVisual> found, int start)
        {
            Count = found.Count - start;
            if (Meshes.Length < Count) Meshes = new MeshVisual[Count];
            found.CopyTo(start, Meshes, 0, Count);
        }
    }
}

/// <param name="Start">The first of the figure's meshes in <see cref="SceneSnapshot.Meshes"/>.</param>
/// <param name="HoldsFigure">Another figure lies in its tree, so its meshes are not one run.</param>
internal readonly record struct FigureMeshes(int Start, int Count, bool HoldsFigure);
