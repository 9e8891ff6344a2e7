namespace Velmora.Core;

/// <summary>The effectively active components that override each per-frame callback, in registration order.</summary>
internal sealed class CallbackLists
{
    public readonly SlotList Frame = new(0);
    public readonly SlotList LateFrame = new(1);
    public readonly SlotList PhysicsStep = new(2);
    public readonly SlotList IkPass = new(3);

    public void Register(Component c)
    {
        if ((c.Overrides & Callbacks.Frame) != 0) Frame.Add(c);
        if ((c.Overrides & Callbacks.LateFrame) != 0) LateFrame.Add(c);
        if ((c.Overrides & Callbacks.PhysicsStep) != 0) PhysicsStep.Add(c);
        if ((c.Overrides & Callbacks.IkPass) != 0 && IkPass.Add(c))
        {
            c.Object.IkPassComponents++;
            c.World.Animation.IkPassChanged(c.Object);
        }
    }

    public void Unregister(Component c)
    {
        Frame.Remove(c);
        LateFrame.Remove(c);
        PhysicsStep.Remove(c);
        if (IkPass.Remove(c))
        {
            c.Object.IkPassComponents--;
            c.World.Animation.IkPassChanged(c.Object);
        }
    }
}

/// <summary>
/// A list that removes in constant time by leaving a hole (compacted after each pass) and appends at the end,
/// so callbacks may add and remove entries while it is walked.
/// </summary>
internal sealed class SlotList
{
    private readonly int _kind;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public SlotList(int kind) => _kind = kind;

    public int Count => _count - _holes;

    /// <returns>False when the component was in the list already.</returns>
    public bool Add(Component c)
    {
        if (c.Slots[_kind] >= 0) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        c.Slots[_kind] = _count;
        _items[_count++] = c;
        return true;
    }

    /// <returns>False when the component was not in the list.</returns>
    public bool Remove(Component c)
    {
        var slot = c.Slots[_kind];
        if (slot < 0) return false;
        _items[slot] = null;
        c.Slots[_kind] = -1;
        _holes++;
        return true;
    }

    /// <summary>Calls the action on every started entry present when the pass began and still present when reached, unless its object is on its way out.</summary>
    public void ForEach(GameWorld world, Action<Component> action)
    {
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var c = _items[i];
            if (c != null && c.Started && !c.Object.PendingDestroy) world.Call(c, action);
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c == null) continue;
            c.Slots[_kind] = write;
            _items[write++] = c;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
