using com.Quorvane.Velmora;

namespace Velmora.Tools.Playthrough;

/// <summary>Watches a run frame by frame and keeps a tally for each level played; it only reads the game.</summary>
/// <remarks>
/// A level begins when the level flow reports its start (or, in a scene without a flow, when the scene has loaded and
/// stays) and ends with its completion; restarts add attempts to the same tally. A scene the flow leaves at once for
/// the stored one is not a level played.
/// </remarks>
internal sealed class PlaythroughLog
{
    /// <summary>Frames between two counts of the bugs killed (and at every level report, so none is missed).</summary>
    private const int KillCountFrames = 10;

    private readonly GameWorld _world;
    private readonly List<LevelTally> _levels = new();
    private readonly List<Enemies> _enemies = new();
    private readonly HashSet<Enemies> _alive = new();
    private LevelTally? _current;
    private bool _sceneLoaded;
    private PlayerController? _player;
    private bool _playerAlive;
    private int _money;
    private int _damageLevel;
    private int _capacityLevel;
    private int _rangeLevel;
    private int _frame;

    /// <summary>Starts watching: puts a tap on the world's analytics service and listens for scene loads.</summary>
    public PlaythroughLog(GameWorld world)
    {
        _world = world;
        world.Analytics = new AnalyticsTap(world.Analytics, OnLevelEvent);
        world.Scenes.SceneUnloaded += OnSceneUnloaded;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        ReadStats(out _money, out _damageLevel, out _capacityLevel, out _rangeLevel);
    }

    public IReadOnlyList<LevelTally> Levels => _levels;

    public int CompletedLevels { get; private set; }

    /// <summary>Counts what the frame just run changed.</summary>
    public void AfterFrame(float frameSeconds)
    {
        if (_sceneLoaded)
        {
            _sceneLoaded = false;
            if (_current == null && !_world.Scenes.HasPendingLoad && _world.Scene.Name.Length > 0) Begin(null);
        }
        ReadStats(out var money, out var damage, out var capacity, out var range);
        if (_current != null)
        {
            _current.Seconds += frameSeconds;
            if (money > _money) _current.MoneyEarned += money - _money;
            else _current.MoneySpent += _money - money;
            AddUpgrades("damage", _damageLevel, damage);
            AddUpgrades("capacity", _capacityLevel, capacity);
            AddUpgrades("range", _rangeLevel, range);
            if (++_frame % KillCountFrames == 0) _current.Kills += CountKills();
            if (PlayerDied()) _current.Deaths++;
        }
        (_money, _damageLevel, _capacityLevel, _rangeLevel) = (money, damage, capacity, range);
    }

    public List<RunReport> Report() => _levels.ConvertAll(l => l.ToReport());

    private void OnSceneUnloaded(string scene)
    {
        _alive.Clear();
        _player = null;
    }

    private void OnSceneLoaded(string scene, int buildIndex)
    {
        _sceneLoaded = true;
        if (_current != null && _current.Scene != scene) _current = null;
    }

    private void OnLevelEvent(LevelEvent e)
    {
        if (_current != null) _current.Kills += CountKills();
        switch (e.Kind)
        {
            case LevelEventKind.Start:
                Begin(e.Level);
                _current!.Analytics.Add(e);
                break;
            case LevelEventKind.Complete:
                var done = _current is { Level: var level } && level == e.Level ? _current : FindOrOpen(e.Level);
                done.Analytics.Add(e);
                done.Completed = true;
                CompletedLevels++;
                _current = null;
                break;
            default:
                (_current ?? FindOrOpen(e.Level)).Analytics.Add(e);
                break;
        }
    }

    private void Begin(int? level)
    {
        _current = FindOrOpen(level);
        _current.Attempts++;
    }

    private LevelTally FindOrOpen(int? level)
    {
        var scene = _world.Scene.Name;
        foreach (var tally in _levels)
            if (tally.Level == level && tally.Scene == scene) return tally;
        var opened = new LevelTally(level, scene, DataForGame.Money);
        _levels.Add(opened);
        return opened;
    }

    private void AddUpgrades(string line, int before, int after)
    {
        for (var level = before + 1; level <= after; level++) _current!.Upgrades.Add(line + " " + level);
    }

    /// <summary>Bugs seen alive that have since lost all their health; a bug that rammed the player is not a kill.</summary>
    private int CountKills()
    {
        var kills = 0;
        var roots = _world.Scene.Roots;
        for (var i = 0; i < roots.Count; i++) roots[i].GetAllInChildren(_enemies, includeInactive: true);
        foreach (var enemy in _enemies)
        {
            if (enemy.Health > 0f && enemy.Object.ActiveInScene) _alive.Add(enemy);
            else if (enemy.Health <= 0f && _alive.Remove(enemy)) kills++;
        }
        _enemies.Clear();
        return kills;
    }

    /// <summary>True in the frame the player's health, once seen above 0, runs out.</summary>
    /// <remarks>Health that falls exactly to 0 is not yet out: the player dies with the next hit, and is then held in place.</remarks>
    private bool PlayerDied()
    {
        if (_player == null || _player.IsDestroyed)
        {
            _player = _world.FindSingle<PlayerController>();
            _playerAlive = false;
            if (_player == null) return false;
        }
        var alive = _player.healthSystem.Health > 0f || _player.Get<CustomCharacterController>() is not { StopMoving: true };
        var died = _playerAlive && !alive;
        _playerAlive = alive;
        return died;
    }

    private static void ReadStats(out int money, out int damage, out int capacity, out int range)
    {
        money = DataForGame.Money;
        damage = DataForGame.Current_Bullet_Damage_Level;
        capacity = DataForGame.Current_Bullet_Capacity_Level;
        range = DataForGame.CurrentRangeLevel;
    }
}
