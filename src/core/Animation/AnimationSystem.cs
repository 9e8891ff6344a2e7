namespace Velmora.Core;

/// <summary>Evaluates the scene's animators once per frame, then runs the IK pass and finishes their poses.</summary>
/// <remarks>
/// Nothing in the IK pass can move the goals of an animator whose object has no IK-pass component: it finishes its pose
/// right after its evaluation, while its data is still in the cache. If its rig can catch up (held states, steady cycles),
/// it waits outside the frame's list: its pose is brought up to date when something reads it (the renderer, for what it
/// draws), over the animation time that passed since its last evaluation, so a swarm that nobody looks at costs nothing.
/// </remarks>
public sealed class AnimationSystem
{
    private readonly GameWorld _world;
    private readonly List<PoseAnimator> _animators = new();
    private int _waiting;

    internal AnimationSystem(GameWorld world) => _world = world;

    /// <summary>Animators currently running (enabled, with a known rig, on active objects), waiting ones included.</summary>
    public int Count => _animators.Count + _waiting;

    /// <summary>Seconds of animation the world has run: the sum of the frames evaluated so far.</summary>
    internal double Seconds { get; private set; }

    internal void Add(PoseAnimator animator)
    {
        if (animator.SystemSlot >= 0 || animator.Waiting) return;
        if (WaitsOutsideFrames(animator))
        {
            animator.Waiting = true;
            _waiting++;
            return;
        }
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(PoseAnimator animator)
    {
        if (animator.Waiting)
        {
            animator.Waiting = false;
            _waiting--;
            return;
        }
        var slot = animator.SystemSlot;
        if (slot < 0) return;
        var last = _animators[^1];
        _animators[slot] = last;
        last.SystemSlot = slot;
        _animators.RemoveAt(_animators.Count - 1);
        animator.SystemSlot = -1;
    }

    /// <summary>An IK-pass component came or went on the object: its animator may start or stop waiting.</summary>
    internal void IkPassChanged(SceneObject obj)
    {
        var animator = obj.Get<PoseAnimator>();
        if (animator == null || !(animator.SystemSlot >= 0 || animator.Waiting)) return;
        if (animator.Waiting == WaitsOutsideFrames(animator)) return;
        animator.CatchUp();
        Remove(animator);
        Add(animator);
    }

    private static bool WaitsOutsideFrames(PoseAnimator animator) => animator.Object.IkPassComponents == 0 && animator.CatchesUp;

    internal void Evaluate()
    {
        var seconds = _world.Clock.FrameSeconds;
        Seconds += seconds;
        for (var i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            var noIk = animator.Object.IkPassComponents == 0;
            animator.Finished = noIk;
            animator.Evaluate(seconds);
            if (noIk) animator.FinishPose();
        }
    }

    /// <summary>Calls the IK pass of components on objects with a running animator, then applies what they set.</summary>
    internal void RunIkPass()
    {
        _world.Lists.IkPass.ForEach(_world, static c =>
        {
            if (c.Object.Get<PoseAnimator>() is { SystemSlot: >= 0 }) c.RunIkPass();
        });
        for (var i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            if (!animator.Finished) animator.FinishPose();
        }
    }
}
