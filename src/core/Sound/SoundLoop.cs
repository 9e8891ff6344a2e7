namespace Velmora.Core;

/// <summary>A caller's handle to a held loop (a spray, a swarm's buzz); the default value holds nothing.</summary>
public struct SoundLoop
{
    internal int Slot;
    internal int Id;

    /// <summary>Whether the loop was held in the last frame.</summary>
    public readonly bool IsPlaying => Id != 0;
}
