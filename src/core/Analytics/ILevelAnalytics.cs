namespace Velmora.Core;

/// <summary>Receives level start, completion and failure, each with the level number and the attempt number.</summary>
public interface ILevelAnalytics
{
    void LevelStart(int level, int attempt);
    void LevelComplete(int level, int attempt);
    void LevelFail(int level, int attempt);

    /// <summary>The second service's one initialisation call.</summary>
    void InitializeSecondService();
}
