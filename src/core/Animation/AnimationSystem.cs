namespace Velmora.Core;

/// <summary>Evaluates the scene's animators once per frame, then runs the IK pass and finishes their poses.</summary>
/// <remarks>
/// Nothing in the IK pass can move the goals of an animator whose object has no IK-pass component: it finishes its pose
/// right after its evaluation, while its data is still in the cache. If its rig can catch up (held states, steady cycles),
/// it is not even evaluated with the frame: its pose is brought up to date when something reads it (the renderer, for what
/// it draws), so a swarm that nobody looks at costs only the time it is owed.
/// </remarks>
public sealed class AnimationSystem
{
    private readonly GameWorld _world;
    private readonly List<PoseAnimator> _animators = new();

    internal AnimationSystem(GameWorld world) => _world = world;

    /// <summary>Animators currently evaluated (enabled, with a known rig, on active objects).</summary>
    public int Count => _animators.Count;

    internal void Add(PoseAnimator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Remove(PoseAnimator animator)
    {
        var slot = animator.SystemSlot;
        if (slot < 0) return;
        var last = _animators[^1];
        _animators[slot] = last;
        last.SystemSlot = slot;
        _animators.RemoveAt(_animators.Count - 1);
        animator.SystemSlot = -1;
    }

    internal void Evaluate()
    {
        var seconds = _world.Clock.FrameSeconds;
        for (var i = 0; i < _animators.Count; i++)
        {
            var animator = _animators[i];
            var noIk = animator.Object.IkPassComponents == 0;
            animator.Finished = noIk;
            if (noIk && animator.CatchesUp)
            {
                animator.Owe(seconds);
                continue;
            }
            animator.CatchUp();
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
