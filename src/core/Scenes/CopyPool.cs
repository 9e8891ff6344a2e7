using System.Numerics;

namespace Velmora.Core;

/// <summary>
/// Template copies kept for reuse, for effects made and removed many times a minute (damage numbers, corpses, coins): a copy
/// handed back is switched off and given out again by the next request for its template, so play stops building trees to collect.
/// </summary>
/// <remarks>
/// A copy given out again starts as a new one: its objects and components are switched on or off and placed as the
/// template built them, and its components are created, enabled and begun again. Fields a component changes while it
/// lives keep their values, so a component of a pooled copy sets in its create and begin callbacks whatever it relies on.
/// Copies live at the scene root and go with the scene; a scene change empties the pool.
/// </remarks>
public sealed class CopyPool
{
    private readonly GameWorld _world;
    private readonly Dictionary<Template, List<SceneObject>> _free = new();
    private readonly Dictionary<Template, int> _made = new();
    private readonly List<(SceneObject Copy, double At, int Life)> _timed = new();
    private readonly List<SceneObject> _returning = new();

    internal CopyPool(GameWorld world) => _world = world;

    /// <summary>A copy of the template at this placement, switched on: a free one if there is one, else a new one.</summary>
    public SceneObject Take(Template template, Vector3 position, Quaternion rotation)
    {
        SceneObject? copy = null;
        if (_free.TryGetValue(template, out var free))
        {
            while (free.Count > 0 && copy == null)
            {
                var candidate = free[^1];
                free.RemoveAt(free.Count - 1);
                if (!candidate.IsDestroyed) copy = candidate;
            }
        }
        if (copy == null)
        {
            // Recorded before it is switched on: its components may hand it back as they hear that.
            copy = Make(template);
        }
        else
        {
            copy.InPool = false;
            copy.Pooled!.Restore();
        }
        copy.Transform.SetPlacement(position, rotation);
        if (template.RootActive) copy.Activate();
        return copy;
    }

    /// <summary>
    /// Makes copies of the template now, switched off in the pool, until this many have been made since the scene began
    /// (in the pool or given out), so that as many taken at once in play build nothing.
    /// </summary>
    /// <remarks>For the scene's loading (its components' begin callbacks); a reserved copy is given out like one handed back.</remarks>
    public void Reserve(Template template, int count)
    {
        if (!_free.TryGetValue(template, out var free)) _free[template] = free = new List<SceneObject>(count);
        free.EnsureCapacity(count);
        _timed.EnsureCapacity(_timed.Count + count);
        _returning.EnsureCapacity(_returning.Count + count);
        var first = free.Count;
        while (_made.GetValueOrDefault(template) < count)
        {
            var copy = Make(template);
            copy.InPool = true;
            free.Add(copy);
        }
        // Given out from the end: the first made goes first, so copies taken one after another lie in the scene in that order.
        free.Reverse(first, free.Count - first);
    }

    private SceneObject Make(Template template)
    {
        var copy = template.BuildInactive(_world, null);
        copy.Pooled = new PooledCopy(template, copy);
        _made[template] = _made.GetValueOrDefault(template) + 1;
        return copy;
    }

    /// <summary>Hands a copy back at the end of this frame, switched off; an object this pool did not give out is destroyed instead.</summary>
    public void Return(SceneObject copy)
    {
        if (copy.Pooled == null) _world.Destroy(copy);
        else if (!copy.InPool && !copy.IsDestroyed) _returning.Add(copy);
    }

    /// <summary>Hands a copy back (or destroys an object this pool did not give out) this many seconds from now.</summary>
    /// <remarks>A return still waiting when the copy is handed back by other means is dropped, so it cannot cut short the copy's next use.</remarks>
    public void Return(SceneObject copy, float seconds)
    {
        if (copy.Pooled == null) _world.Destroy(copy, seconds);
        else if (seconds <= 0f) Return(copy);
        else _timed.Add((copy, _world.Clock.GameTime + seconds, copy.PoolLife));
    }

    /// <summary>Copies of this template waiting in the pool.</summary>
    public int FreeCount(Template template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    /// <summary>Takes the returns that are due, at the end of the frame after its destruction pass.</summary>
    internal void RunReturns()
    {
        for (var i = _timed.Count - 1; i >= 0; i--)
        {
            var (copy, at, life) = _timed[i];
            if (copy.IsDestroyed || copy.PoolLife != life) _timed.RemoveAt(i);
            else if (_world.Clock.GameTime + 1e-6 >= at)
            {
                _timed.RemoveAt(i);
                _returning.Add(copy);
            }
        }
        for (var i = 0; i < _returning.Count; i++) PutAway(_returning[i]);
        _returning.Clear();
    }

    /// <summary>Forgets every copy; the scene that held them is going.</summary>
    internal void Clear()
    {
        foreach (var free in _free.Values) free.Clear();
        _made.Clear();
        _timed.Clear();
        _returning.Clear();
    }

    private void PutAway(SceneObject copy)
    {
        if (copy.InPool || copy.IsDestroyed || copy.DestroyQueued) return;
        var record = copy.Pooled!;
        copy.PoolLife++;
        copy.Deactivate();
        // What a use left running would reach into the next one.
        _world.Tweens.CancelIn(copy);
        record.CancelScheduled(_world);
        if (!record.Intact())
        {
            _world.DestroyNow(copy);
            return;
        }
        copy.InPool = true;
        if (!_free.TryGetValue(record.Template, out var free)) _free[record.Template] = free = new List<SceneObject>();
        free.Add(copy);
    }
}

/// <summary>A pooled copy's template and its tree as built: placements, switches and components, to start each use from.</summary>
internal sealed class PooledCopy
{
    private readonly Transform[] _transforms;
    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _scales;
    private readonly bool[] _active;
    private readonly Component[] _components;
    private readonly bool[] _enabled;

    public PooledCopy(Template template, SceneObject root)
    {
        Template = template;
        var transforms = new List<Transform>();
        var components = new List<Component>();
        Collect(root.Transform, transforms, components);
        _transforms = transforms.ToArray();
        _positions = new Vector3[_transforms.Length];
        _rotations = new Quaternion[_transforms.Length];
        _scales = new Vector3[_transforms.Length];
        _active = new bool[_transforms.Length];
        for (var i = 0; i < _transforms.Length; i++)
        {
            var t = _transforms[i];
            (_positions[i], _rotations[i], _scales[i], _active[i]) = (t.LocalPosition, t.LocalRotation, t.LocalScale, t.Object.IsActive);
        }
        _components = components.ToArray();
        _enabled = new bool[_components.Length];
        for (var i = 0; i < _components.Length; i++) _enabled[i] = _components[i].Enabled;
    }

    public Template Template { get; }

    /// <summary>The tree still has the objects and components it was built with (a use may have destroyed or added some).</summary>
    public bool Intact()
    {
        var objects = 0;
        var components = 0;
        if (!Count(_transforms[0], ref objects, ref components) || objects != _transforms.Length || components != _components.Length) return false;
        for (var i = 0; i < _components.Length; i++)
            if (_components[i].IsDestroyed) return false;
        return true;
    }

    /// <summary>Puts the switched-off tree back as built, its components not yet created, so switching it on starts them anew.</summary>
    public void Restore()
    {
        for (var i = 0; i < _transforms.Length; i++)
        {
            var t = _transforms[i];
            t.LocalPosition = _positions[i];
            t.LocalRotation = _rotations[i];
            t.LocalScale = _scales[i];
            if (i > 0) t.Object.Activate(_active[i]);
        }
        for (var i = 0; i < _components.Length; i++)
        {
            var c = _components[i];
            c.Enabled = _enabled[i];
            c.Created = false;
            c.Started = false;
        }
    }

    public void CancelScheduled(GameWorld world)
    {
        for (var i = 0; i < _transforms.Length; i++)
        {
            world.Invocations.CancelAll(_transforms[i].Object);
            world.Routines.StopAll(_transforms[i].Object);
        }
    }

    private static void Collect(Transform t, List<Transform> transforms, List<Component> components)
    {
        transforms.Add(t);
        components.AddRange(t.Object.Components);
        for (var i = 0; i < t.Children.Count; i++) Collect(t.ChildAt(i), transforms, components);
    }

    private bool Count(Transform t, ref int objects, ref int components)
    {
        if (objects >= _transforms.Length || _transforms[objects] != t) return false;
        objects++;
        components += t.Object.Components.Count;
        for (var i = 0; i < t.Children.Count; i++)
            if (!Count(t.ChildAt(i), ref objects, ref components)) return false;
        return true;
    }
}
