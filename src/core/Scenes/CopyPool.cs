using System.Numerics;

namespace Velmora.Core;

/// <summary>
/// Template copies kept for reuse, for effects made and removed many times a minute (damage numbers, puffs): a copy handed
/// back is switched off and given out again by the next request for its template, so play stops building trees to collect.
/// </summary>
/// <remarks>
/// A copy given out again is not created anew: its components hear it switched on (OnEnabled) and set themselves up there.
/// Copies live at the scene root and go with the scene; a scene change empties the pool.
/// </remarks>
public sealed class CopyPool
{
    private readonly GameWorld _world;
    private readonly Dictionary<Template, List<SceneObject>> _free = new();
    private readonly List<(SceneObject Copy, double At, int Life)> _timed = new();
    private readonly List<SceneObject> _returning = new();

    internal CopyPool(GameWorld world) => _world = world;

    /// <summary>A copy of the template at this placement, switched on: a free one if there is one, else a new one.</summary>
    public SceneObject Take(Template template, Vector3 position, Quaternion rotation)
    {
        if (_free.TryGetValue(template, out var free))
        {
            while (free.Count > 0)
            {
                var copy = free[^1];
                free.RemoveAt(free.Count - 1);
                if (copy.IsDestroyed) continue;
                copy.InPool = false;
                copy.Transform.SetPlacement(position, rotation);
                if (template.RootActive) copy.SetActive(true);
                return copy;
            }
        }
        // Marked before it is switched on: its components may hand it back as they hear that.
        var made = template.BuildInactive(_world, null);
        made.PooledFrom = template;
        made.Transform.SetPlacement(position, rotation);
        if (template.RootActive) made.SetActive(true);
        return made;
    }

    /// <summary>Hands a copy back at the end of this frame, switched off; an object this pool did not give out is destroyed instead.</summary>
    public void Return(SceneObject copy)
    {
        if (copy.PooledFrom == null) _world.Destroy(copy);
        else if (!copy.InPool && !copy.IsDestroyed) _returning.Add(copy);
    }

    /// <summary>Hands a copy back (or destroys an object this pool did not give out) this many seconds from now.</summary>
    /// <remarks>A return still waiting when the copy is handed back by other means is dropped, so it cannot cut short the copy's next use.</remarks>
    public void Return(SceneObject copy, float seconds)
    {
        if (copy.PooledFrom == null) _world.Destroy(copy, seconds);
        else if (seconds <= 0f) Return(copy);
        else _timed.Add((copy, _world.Clock.GameTime + seconds, copy.PoolLife));
    }

    /// <summary>Copies of this template waiting in the pool.</summary>
    public int FreeCount(Template template) => _free.TryGetValue(template, out var free) ? free.Count : 0;

    /// <summary>Takes the returns that are due, at the end of the frame before destruction.</summary>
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
        _timed.Clear();
        _returning.Clear();
    }

    private void PutAway(SceneObject copy)
    {
        if (copy.InPool || copy.IsDestroyed || copy.DestroyQueued) return;
        copy.InPool = true;
        copy.PoolLife++;
        copy.SetActive(false);
        if (!_free.TryGetValue(copy.PooledFrom!, out var free)) _free[copy.PooledFrom!] = free = new List<SceneObject>();
        free.Add(copy);
    }
}
