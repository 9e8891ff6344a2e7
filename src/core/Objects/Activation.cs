/*
 * Turns changes of object and component state into lifecycle callbacks. RefreshTree first settles
 * the flags of the whole subtree and collects the affected objects, then runs Refresh on their
 * components, so callbacks see finished flags. Component.Enabled calls Refresh directly for a
 * single component. Callbacks may re-enter this code, so state is written before each call.
 */
namespace Velmora.Core;

/// <summary>Keeps each component's effective state (attached, enabled, object active in the scene) and fires the lifecycle callbacks on real changes.</summary>
internal sealed class Activation
{
    // Made with the runtime, not at their first call: a first switch-off in play makes nothing.
    private static readonly Action<Component> Create = static x => x.RunCreate();
    private static readonly Action<Component> Enabled = static x => x.RunEnabled();
    private static readonly Action<Component> Disabled = static x => x.RunDisabled();

    private readonly GameWorld _world;
    /// <summary>
    /// Lists for reuse. A callback can start another RefreshTree while the outer one still walks
    /// its list, so each nested call takes its own.
    /// </summary>
    private readonly Stack<List<SceneObject>> _spare = new();

    public Activation(GameWorld world) => _world = world;

    /// <summary>Recomputes the active-in-scene flags below an object, then tells each component of the changed objects.</summary>
    public void RefreshTree(SceneObject root)
    {
        var changed = _spare.Count > 0 ? _spare.Pop() : new List<SceneObject>();
        var parent = root.Transform.Parent;
        MarkFlags(root, parent == null || parent.Object.ActiveInScene, parent != null && parent.Object.PendingDestroy, changed);
        // The root is told even if its flags stayed the same; the loop skips it to avoid telling
        // it twice.
        root.TreeChanged();
        foreach (var obj in changed)
        {
            if (obj != root) obj.TreeChanged();
            if (!obj.ActiveInScene) _world.Routines.StopAll(obj);
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++) Refresh(components[i]);
        }
        changed.Clear();
        _spare.Push(changed);
    }

    private static void MarkFlags(SceneObject obj, bool parentActive, bool parentPendingDestroy, List<SceneObject> changed)
    {
        // Passed down the tree; SlotList.ForEach skips objects that carry it.
        obj.PendingDestroy = parentPendingDestroy || obj.DestroyQueued;
        var now = parentActive && obj.IsActive && !obj.IsDestroyed;
        // An object that was already active is listed too when it holds a component not yet
        // created, so that Refresh can create it.
        if (now != obj.ActiveInScene || (now && HasUncreated(obj)))
        {
            obj.ActiveInScene = now;
            changed.Add(obj);
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) MarkFlags(children[i].Object, now, obj.PendingDestroy, changed);
    }

    private static bool HasUncreated(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (!components[i].Created) return true;
        return false;
    }

    /// <summary>Brings one component's callbacks in line with its object and its own flag.</summary>
    public void Refresh(Component c)
    {
        if (c.IsDestroyed) return;
        var obj = c.Object;
        if (obj.ActiveInScene && !c.Created)
        {
            // Set before the call, so a nested Refresh cannot run OnCreate twice.
            c.Created = true;
            if ((c.Overrides & Callbacks.Create) != 0) _world.Call(c, Create);
            if (c.IsDestroyed) return;
        }
        // Read after OnCreate, which may have switched the component off; in that case OnEnabled
        // does not fire.
        var should = obj.ActiveInScene && c.Enabled && !c.IsDestroyed;
        if (should == c.EffectivelyActive) return;
        c.EffectivelyActive = should;
        obj.TreeChanged();
        if (should)
        {
            _world.Lists.Register(c);
            if (!c.Started && !c.StartQueued)
            {
                // SlotList.ForEach calls only started components, so one without OnBegin counts as
                // started at once.
                if ((c.Overrides & Callbacks.Begin) == 0) c.Started = true;
                else
                {
                    // Keeps a component that is switched off and on again before its start from
                    // being queued twice.
                    c.StartQueued = true;
                    _world.QueueStart(c);
                }
            }
            if ((c.Overrides & Callbacks.Enabled) != 0) _world.Call(c, Enabled);
        }
        else
        {
            // Removed before OnDisabled runs, so a callback pass under way finds a hole and skips
            // it.
            _world.Lists.Unregister(c);
            if ((c.Overrides & Callbacks.Disabled) != 0) _world.Call(c, Disabled);
        }
    }
}
