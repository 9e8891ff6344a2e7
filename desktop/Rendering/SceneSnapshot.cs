/*
 * Sorts the enabled components of a scene into one list per kind, so that passes such as the
 * shadow pass need not walk the tree themselves. Gather empties the lists and calls Visit on each
 * root, which files an object's own components before descending into its children. The lists are
 * refilled in place, so their contents hold only until the next Gather.
 */
namespace Velmora.Desktop.Rendering;

/// <summary>What the renderer draws this frame, gathered in one walk over the active part of the scene into reused lists.</summary>
internal sealed class SceneSnapshot
{
    public readonly List<MeshVisual> Meshes = new();

    /// <summary>The meshes that are not part of an animated figure (those cast one blob for the figure).</summary>
    public readonly List<MeshVisual> LooseMeshes = new();
    public readonly List<SpriteVisual> Sprites = new();
    public readonly List<UiCanvas> WorldCanvases = new();
    public readonly List<UiCanvas> ScreenCanvases = new();
    public readonly List<ParticleEmitter> Emitters = new();
    public readonly List<PoseAnimator> Animators = new();

    public void Gather(Scene scene)
    {
        Meshes.Clear();
        LooseMeshes.Clear();
        Sprites.Clear();
        WorldCanvases.Clear();
        ScreenCanvases.Clear();
        Emitters.Clear();
        Animators.Clear();
        for (var i = 0; i < scene.Roots.Count; i++) Visit(scene.Roots[i], false);
    }

    private void Visit(SceneObject obj, bool inFigure)
    {
        if (!obj.ActiveInScene) return;
        var components = obj.Components;
        // The flag is settled before any mesh is filed, so a mesh listed ahead of its animator
        // still stays out of LooseMeshes. It passes down to all descendants, and a disabled
        // animator sets it too, since only destroyed ones are passed over.
        for (var i = 0; i < components.Count && !inFigure; i++)
            if (components[i] is PoseAnimator { IsDestroyed: false }) inFigure = true;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsEnabledInScene) continue;
            switch (c)
            {
                case MeshVisual mesh:
                    Meshes.Add(mesh);
                    if (!inFigure) LooseMeshes.Add(mesh);
                    break;
                case SpriteVisual sprite: Sprites.Add(sprite); break;
                case UiCanvas canvas: (canvas.Space == CanvasSpace.World ? WorldCanvases : ScreenCanvases).Add(canvas); break;
                case ParticleEmitter emitter: Emitters.Add(emitter); break;
                case PoseAnimator animator: Animators.Add(animator); break;
            }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) Visit(children[i].Object, inFigure);
    }
}
