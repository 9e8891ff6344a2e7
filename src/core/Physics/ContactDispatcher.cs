namespace Velmora.Core;

/// <summary>
/// Calls the contact callbacks of the components on both objects of each pair: first the object of the collider created first, then the other,
/// each in component order.
/// </summary>
/// <remarks>
/// Only effectively active components that override the callback hear it. A pair whose collider left the simulation during an earlier
/// callback (disabled, deactivated, destroyed) is silent from then on. An exception in a callback is logged and dispatch goes on.
/// </remarks>
internal sealed class ContactDispatcher
{
    private readonly GameWorld _game;
    private readonly List<Component> _targets = new();

    public ContactDispatcher(GameWorld game) => _game = game;

    public void Triggers(List<ContactPair> pairs, bool entering)
    {
        var flag = entering ? Callbacks.TriggerEntered : Callbacks.TriggerExited;
        for (var i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (!pair.IsLive) continue;
            TriggerSide(pair, pair.A.Object, pair.B, flag, entering);
            TriggerSide(pair, pair.B.Object, pair.A, flag, entering);
        }
    }

    public void Collisions(List<ContactPair> pairs, bool entering)
    {
        var flag = entering ? Callbacks.CollisionEntered : Callbacks.CollisionStaying;
        for (var i = 0; i < pairs.Count; i++)
        {
            var pair = pairs[i];
            if (!pair.IsLive) continue;
            CollisionSide(pair, pair.A.Object, new Contact(pair.B, pair.Point, -pair.Normal), flag, entering);
            CollisionSide(pair, pair.B.Object, new Contact(pair.A, pair.Point, pair.Normal), flag, entering);
        }
    }

    private void TriggerSide(in ContactPair pair, SceneObject target, Collider other, Callbacks flag, bool entering)
    {
        Gather(target, flag);
        for (var i = 0; i < _targets.Count && pair.IsLive; i++)
        {
            var c = _targets[i];
            if (!c.IsEnabledInScene) continue;
            try
            {
                if (entering) c.RunTriggerEntered(other);
                else c.RunTriggerExited(other);
            }
            catch (Exception e)
            {
                _game.ReportException(c, e);
            }
        }
        _targets.Clear();
    }

    private void CollisionSide(in ContactPair pair, SceneObject target, Contact contact, Callbacks flag, bool entering)
    {
        Gather(target, flag);
        for (var i = 0; i < _targets.Count && pair.IsLive; i++)
        {
            var c = _targets[i];
            if (!c.IsEnabledInScene) continue;
            try
            {
                if (entering) c.RunCollisionEntered(contact);
                else c.RunCollisionStaying(contact);
            }
            catch (Exception e)
            {
                _game.ReportException(c, e);
            }
        }
        _targets.Clear();
    }

    /// <summary>Takes the listeners first, so callbacks that add or remove components do not disturb the walk.</summary>
    private void Gather(SceneObject target, Callbacks flag)
    {
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Overrides & flag) != 0 && c.IsEnabledInScene) _targets.Add(c);
        }
    }
}
