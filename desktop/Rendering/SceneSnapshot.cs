namespace Velmora.Desktop.Rendering;

/// <summary>What the renderer draws this frame, gathered in one walk over the active part of the scene into reused lists.</summary>
/// <remarks>
/// What the walk found below an object with children, where that was only meshes and figures, is kept with the object's
/// <see cref="SceneObject.TreeVersion"/> and taken again while the version holds and the object sits in the same kind of place
/// (inside a figure or not): a swarm of thousands of bugs of a dozen objects each is read from a few arrays, not walked.
/// </remarks>
internal sealed class SceneSnapshot
{
    /// <summary>Kept trees made ready for objects made in play (a pool grown past what the scene made at load).</summary>
    private const int SpareTrees = 64;

    private readonly Stack<KeptTree> _spareTrees = new(SpareTrees);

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

    /// <summary>
    /// Makes room, while a scene loads, for everything it holds switched on or off (the copies waiting in pools, the bullets not
    /// fired): the lists for all its meshes, sprites, canvases, emitters and figures, and for each object with children a kept
    /// tree as large as its tree, so that showing any of them in play allocates nothing.
    /// </summary>
    /// <param name="figures">Receives every figure the scene holds.</param>
    public void PrepareForScene(Scene scene, List<PoseAnimator> figures)
    {
        var held = new Held();
        for (var i = 0; i < scene.Roots.Count; i++) Prepare(scene.Roots[i], ref held, figures);
        Meshes.EnsureCapacity(held.Meshes);
        MeshFigure.EnsureCapacity(held.Meshes);
        LooseMeshes.EnsureCapacity(held.Meshes);
        Sprites.EnsureCapacity(held.Sprites);
        WorldCanvases.EnsureCapacity(held.Canvases);
        ScreenCanvases.EnsureCapacity(held.Canvases);
        Emitters.EnsureCapacity(held.Emitters);
        Animators.EnsureCapacity(held.Figures);
        FigureMeshes.EnsureCapacity(held.Figures);
        while (_spareTrees.Count < SpareTrees) _spareTrees.Push(new KeptTree(0, 0));
    }

    private static void Prepare(SceneObject obj, ref Held held, List<PoseAnimator> figures)
    {
        var meshes = held.Meshes;
        var inside = held.Figures;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshVisual: held.Meshes++; break;
                case SpriteVisual: held.Sprites++; break;
                case UiCanvas: held.Canvases++; break;
                case ParticleEmitter: held.Emitters++; break;
                case PoseAnimator figure:
                    held.Figures++;
                    figures.Add(figure);
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Prepare(children[i].Object, ref held, figures);
        if (children.Count > 0 && obj.KeptForDrawing == null) obj.KeptForDrawing = new KeptTree(held.Meshes - meshes, held.Figures - inside);
    }

    private struct Held
    {
        public int Meshes, Sprites, Canvases, Emitters, Figures;
    }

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
        var children = obj.Transform.Children;
        KeptTree? kept = null;
        if (children.Count > 0)
        {
            kept = obj.KeptForDrawing as KeptTree;
            if (kept == null) obj.KeptForDrawing = kept = _spareTrees.Count > 0 ? _spareTrees.Pop() : new KeptTree(0, 0);
            if (kept.Holds(obj.TreeVersion, inFigure, figure >= 0))
            {
                TakeKept(kept, figure);
                return;
            }
        }
        var (meshes, loose, animators, others) = (Meshes.Count, LooseMeshes.Count, Animators.Count, Others());
        var components = obj.Components;
        var around = figure;
        var starts = -1;
        var inside = inFigure;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not PoseAnimator { IsDestroyed: false } animator) continue;
            inside = true;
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
                    if (!inside) LooseMeshes.Add(mesh);
                    break;
                case SpriteVisual sprite: Sprites.Add(sprite); break;
                case UiCanvas canvas: (canvas.Space == CanvasSpace.World ? WorldCanvases : ScreenCanvases).Add(canvas); break;
                case ParticleEmitter emitter: Emitters.Add(emitter); break;
            }
        }
        for (var i = 0; i < children.Count; i++) Visit(children[i].Object, inside, figure);
        if (starts >= 0) FigureMeshes[starts] = FigureMeshes[starts] with { Count = Meshes.Count - FigureMeshes[starts].Start };
        if (kept == null) return;
        if (Others() != others) kept.Forget();
        else kept.Keep(this, obj.TreeVersion, inFigure, around >= 0, meshes, loose, animators);
    }

    /// <summary>Adds what a kept tree holds as the walk would have: its figures numbered after those found so far.</summary>
    private void TakeKept(KeptTree kept, int figure)
    {
        var firstFigure = Animators.Count;
        var firstMesh = Meshes.Count;
        for (var i = 0; i < kept.FigureCount; i++)
        {
            Animators.Add(kept.Animators[i]);
            var run = kept.Runs[i];
            FigureMeshes.Add(run with { Start = firstMesh + run.Start });
        }
        if (kept.FigureCount > 0 && figure >= 0) FigureMeshes[figure] = FigureMeshes[figure] with { HoldsFigure = true };
        for (var i = 0; i < kept.MeshCount; i++)
        {
            Meshes.Add(kept.Meshes[i]);
            var own = kept.MeshFigures[i];
            MeshFigure.Add(own >= 0 ? firstFigure + own : figure);
        }
        for (var i = 0; i < kept.LooseCount; i++) LooseMeshes.Add(kept.Loose[i]);
    }

    /// <summary>How many things other than meshes and figures the walk has found.</summary>
    private int Others() => Sprites.Count + WorldCanvases.Count + ScreenCanvases.Count + Emitters.Count;

    /// <summary>
    /// What the walk found in one object's tree: its meshes (each with its figure, counted from the tree's first, or -1 for the
    /// figure around the tree), its loose meshes and its figures with their runs of meshes; the version and place it was found at.
    /// </summary>
    private sealed class KeptTree
    {
        /// <summary>The least its arrays hold, so that a small tree first kept in play fits a spare one.</summary>
        private const int SmallestArrays = 4;

        /// <param name="meshes">Meshes its tree holds, switched on or off.</param>
        /// <param name="figures">Figures its tree holds.</param>
        public KeptTree(int meshes, int figures)
        {
            meshes = Math.Max(meshes, SmallestArrays);
            figures = Math.Max(figures, SmallestArrays);
            Meshes = new MeshVisual[meshes];
            MeshFigures = new int[meshes];
            Loose = new MeshVisual[meshes];
            Animators = new PoseAnimator[figures];
            Runs = new FigureMeshes[figures];
        }

        private long _version = -1;
        private bool _inFigure;
        private bool _underFigure;

        public MeshVisual[] Meshes;
        public int[] MeshFigures;
        public MeshVisual[] Loose;
        public PoseAnimator[] Animators;
        public FigureMeshes[] Runs;
        public int MeshCount, LooseCount, FigureCount;

        /// <param name="underFigure">A figure around the tree takes the meshes that are not in one of its own.</param>
        public bool Holds(long version, bool inFigure, bool underFigure) =>
            version == _version && inFigure == _inFigure && underFigure == _underFigure;

        /// <summary>Drops what was kept, so no object that has left the tree stays referenced from it.</summary>
        public void Forget()
        {
            if (_version < 0) return;
            _version = -1;
            Array.Clear(Meshes, 0, MeshCount);
            Array.Clear(Loose, 0, LooseCount);
            Array.Clear(Animators, 0, FigureCount);
            MeshCount = LooseCount = FigureCount = 0;
        }

        public void Keep(SceneSnapshot found, long version, bool inFigure, bool underFigure, int meshes, int loose, int animators)
        {
            Forget();
            (_version, _inFigure, _underFigure) = (version, inFigure, underFigure);
            MeshCount = found.Meshes.Count - meshes;
            LooseCount = found.LooseMeshes.Count - loose;
            FigureCount = found.Animators.Count - animators;
            Fit(ref Meshes, MeshCount);
            Fit(ref MeshFigures, MeshCount);
            Fit(ref Loose, LooseCount);
            Fit(ref Animators, FigureCount);
            Fit(ref Runs, FigureCount);
            found.Meshes.CopyTo(meshes, Meshes, 0, MeshCount);
            found.LooseMeshes.CopyTo(loose, Loose, 0, LooseCount);
            found.Animators.CopyTo(animators, Animators, 0, FigureCount);
            for (var i = 0; i < MeshCount; i++)
            {
                var figure = found.MeshFigure[meshes + i];
                MeshFigures[i] = figure >= animators ? figure - animators : -1;
            }
            for (var i = 0; i < FigureCount; i++)
            {
                var run = found.FigureMeshes[animators + i];
                Runs[i] = run with { Start = run.Start - meshes };
            }
        }

        private static void Fit<T>(ref T[] array, int count)
        {
            if (array.Length < count) array = new T[Math.Max(count, array.Length * 2)];
        }
    }
}

/// <param name="Start">The first of the figure's meshes in <see cref="SceneSnapshot.Meshes"/>.</param>
/// <param name="HoldsFigure">Another figure lies in its tree, so its meshes are not one run.</param>
internal readonly record struct FigureMeshes(int Start, int Count, bool HoldsFigure);
