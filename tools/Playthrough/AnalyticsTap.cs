namespace Velmora.Tools.Playthrough;

/// <summary>Passes every analytics call on to the real service and tells an observer about each level report.</summary>
internal sealed class AnalyticsTap(ILevelAnalytics inner, Action<LevelEvent> observer) : ILevelAnalytics
{
    public void LevelStart(int level, int attempt)
    {
        inner.LevelStart(level, attempt);
        observer(new LevelEvent(LevelEventKind.Start, level, attempt));
    }

    public void LevelComplete(int level, int attempt)
    {
        inner.LevelComplete(level, attempt);
        observer(new LevelEvent(LevelEventKind.Complete, level, attempt));
    }

    public void LevelFail(int level, int attempt)
    {
        inner.LevelFail(level, attempt);
        observer(new LevelEvent(LevelEventKind.Fail, level, attempt));
    }

    public void InitializeSecondService() => inner.InitializeSecondService();
}
