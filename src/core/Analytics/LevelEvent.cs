namespace Velmora.Core;

/// <summary>One report to the level analytics service.</summary>
public readonly record struct LevelEvent(LevelEventKind Kind, int Level, int Attempt);

public enum LevelEventKind
{
    Start,
    Complete,
    Fail,
}
