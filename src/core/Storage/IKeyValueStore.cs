namespace Velmora.Core;

/// <summary>The persistent store of integer and float entries; every write is durable before it returns.</summary>
public interface IKeyValueStore
{
    bool Holds(string key);

    /// <summary>The stored integer, or the default when the key is absent or holds another kind; never writes.</summary>
    int ReadInt(string key, int defaultValue = 0);

    float ReadFloat(string key, float defaultValue = 0f);

    void WriteInt(string key, int value);

    void WriteFloat(string key, float value);

    void Erase(string key);

    /// <summary>Keeps every entry aside where it can be found again, then starts the store empty; returns where they went.</summary>
    string SetAside();

    /// <summary>
    /// Makes the writes until the returned scope is disposed land as one: after a crash either all of them are stored or none.
    /// They are durable when the outermost scope ends; scopes nest.
    /// </summary>
    IDisposable WriteTogether() => NoScope.Instance;

    /// <summary>Tries again to write what a busy file turned away; hosts call it every frame, and it returns at once when nothing waits.</summary>
    void CatchUp() { }

    private sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();

        public void Dispose() { }
    }
}
