namespace Velmora.Core;

/// <summary>Keeps every analytics call in memory, for tests.</summary>
public sealed class AnalyticsRecorder : ILevelAnalytics
{
    private readonly List<LevelEvent> _events = new();

    /// <summary>Level reports in the order they arrived.</summary>
    public IReadOnlyList<LevelEvent> Events => _events;

    /// <summary>How many times the second service was initialised.</summary>
    public int SecondServiceInits { get; private set; }

    public void LevelStart(int level, int attempt) => _events.Add(new LevelEvent(LevelEventKind.Start, level, attempt));
    public void LevelComplete(int level, int attempt) => _events.Add(new LevelEvent(LevelEventKind.Complete, level, attempt));
    public void LevelFail(int level, int attempt) => _events.Add(new LevelEvent(LevelEventKind.Fail, level, attempt));
    public void InitializeSecondService() => SecondServiceInits++;
}
