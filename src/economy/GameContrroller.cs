using ReadOnlyAttribute = System.ComponentModel.ReadOnlyAttribute;

namespace com.Quorvane.Velmora;

/// <summary>Decides when the level is won (every registered enemy dead) and lost (the player's health depleted).</summary>
/// <remarks>The first outcome settles the attempt: after a loss no death completes the level, after a win no depletion
/// loses it, and the level hears one loss however often the health record reports depletion.</remarks>
public sealed class GameContrroller : Component
{
    public int enemyCount;
    public float levelCompleteDelay = 0.1f;
    [ReadOnly(true)] public float maxCount;
    private bool maxSet;
    public DesignerEvent GameEnd = new();
    public DesignerEvent GameRestart = new();

    /// <summary>Raised once, at the death that wins the level, before <see cref="levelCompleteDelay"/> runs: the moment to
    /// mark the win (a banner, a celebration).</summary>
    public DesignerEvent OnLevelClear = new();
    private Action<float>? OnEnemyKill;
    private bool _won;
    private bool _lost;

    /// <summary>Whether the attempt has been won or lost.</summary>
    public bool IsSettled => _won || _lost;

    /// <summary>Counts one more enemy and returns the callback it calls once when it dies.</summary>
    public Action RegisterCounter()
    {
        enemyCount++;
        return OnEnemyDeath;
    }

    /// <summary>Adds a game-end listener and, given a player, hooks the restart to that player's health depletion.</summary>
    public void SubscribeToEnd(Action GameEndHandler, PlayerController? playerController)
    {
        GameEnd.Subscribe(GameEndHandler);
        playerController?.healthSystem.OnHealthDepleted.Subscribe(PlayerDeathHandler);
    }

    /// <summary>Adds a listener of the progress ratio reported after every death.</summary>
    public void SubscribeToProgress(Action<float> ProgressHandler)
    {
        OnEnemyKill += ProgressHandler;
    }

    public void OnEnemyDeath() => DecrementCounter();

    /// <summary>Counts one death; the one that empties the count schedules the game end, and progress is reported.</summary>
    /// <remarks>The maximum is taken at the first death, so later registrations push the ratio below 0.</remarks>
    public void DecrementCounter()
    {
        var c = enemyCount;
        if (c >= 1)
        {
            if (!maxSet)
            {
                maxCount = c;
                maxSet = true;
            }
            enemyCount = c - 1;
            if (enemyCount == 0) Win();
        }
        else if (c == 0)
        {
            Win();
        }
        // No registered enemy reads as no progress.
        OnEnemyKill?.Invoke(maxCount > 0f ? 1f - enemyCount / maxCount : 0f);
    }

    private void Win()
    {
        if (_lost) return;
        var first = !_won;
        _won = true;
        CallLater(nameof(GameEndWrapper), levelCompleteDelay);
        if (!first) return;
        // The fanfare marks the last kill, with the banner; the panel follows after the delay.
        World.Sound.Play(SoundNames.LevelComplete);
        OnLevelClear.Raise();
    }

    public void GameEndWrapper() => GameEnd.Raise();

    public void PlayerDeathHandler()
    {
        if (IsSettled) return;
        _lost = true;
        World.Sound.Play(SoundNames.TryAgain);
        GameRestart.Raise();
    }

    protected override void OnDestroyed()
    {
        OnEnemyKill = null;
    }
}
