using System.Globalization;

namespace Velmora.Tests.Reliability;

/// <summary>
/// Passes every call to a store and says on a writer what it writes: "set KEY int|float VALUE" before each write, "done"
/// once the write (or the group it belongs to) has returned, and "ack" once everything done is on disk (at once, unless a
/// busy file made the store hold writes back), so a reader knows what the file must hold.
/// </summary>
internal sealed class AnnouncingStore(IKeyValueStore inner, TextWriter announce) : IKeyValueStore
{
    private int _depth;
    private bool _unacknowledged;

    public bool Holds(string key) => inner.Holds(key);
    public int ReadInt(string key, int defaultValue = 0) => inner.ReadInt(key, defaultValue);
    public float ReadFloat(string key, float defaultValue = 0f) => inner.ReadFloat(key, defaultValue);
    public string SetAside() => inner.SetAside();

    public void WriteInt(string key, int value)
    {
        Say($"set {key} int {value.ToString(CultureInfo.InvariantCulture)}");
        inner.WriteInt(key, value);
        if (_depth == 0) Done();
    }

    public void WriteFloat(string key, float value)
    {
        Say($"set {key} float {value.ToString("R", CultureInfo.InvariantCulture)}");
        inner.WriteFloat(key, value);
        if (_depth == 0) Done();
    }

    public void Erase(string key)
    {
        Say($"delete {key}");
        inner.Erase(key);
        if (_depth == 0) Done();
    }

    public IDisposable WriteTogether()
    {
        var scope = inner.WriteTogether();
        _depth++;
        return new Scope(this, scope);
    }

    public void CatchUp()
    {
        inner.CatchUp();
        AcknowledgeIfSaved();
    }

    private void Done()
    {
        Say("done");
        _unacknowledged = true;
        AcknowledgeIfSaved();
    }

    private void AcknowledgeIfSaved()
    {
        if (!_unacknowledged || inner is SqliteStore { Unsaved: > 0 }) return;
        _unacknowledged = false;
        Say("ack");
    }

    private void Say(string line)
    {
        announce.WriteLine(line);
        announce.Flush();
    }

    private sealed class Scope(AnnouncingStore store, IDisposable inner) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            inner.Dispose();
            if (--store._depth == 0) store.Done();
        }
    }
}
