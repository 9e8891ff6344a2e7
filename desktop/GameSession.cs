using Velmora.Settings;
using Velmora.Desktop.Logging;

namespace Velmora.Desktop;

/// <summary>What a run plays with: the scene library, the store in the data folder, analytics beside it, and the world.</summary>
/// <remarks>The player's settings file is beside the store; headless runs play with the default settings and leave it alone.</remarks>
internal sealed class GameSession : IDisposable
{
    private readonly DataFolderLock _folderLock;
    private readonly SqliteStore _store;

    /// <summary>The scene the window opens on when the command line names none.</summary>
    public const string TitleScene = "Title";

    private GameSession(SceneLibrary library, DataFolderLock folderLock, SqliteStore store, GameWorld world, SoundBank sounds)
    {
        Library = library;
        _folderLock = folderLock;
        _store = store;
        World = world;
        Sounds = sounds;
        SettingsFile = Settings.SettingsFile.InFolder(Path.GetDirectoryName(store.Path)!);
    }

    public SceneLibrary Library { get; }

    /// <summary>Changes the store holds back while another program is using its file.</summary>
    public int UnsavedChanges => _store.Unsaved;
    public GameWorld World { get; }
    public SettingsFile SettingsFile { get; }

    /// <summary>Reads the settings file into <see cref="GameSettings.Current"/> and writes it again after every change.</summary>
    public GameSettings UseSettingsFile()
    {
        var settings = SettingsFile.Read();
        settings.Changed += () => SettingsFile.Write(settings);
        GameSettings.Current = settings;
        return settings;
    }

    /// <summary>The sounds and music of <c>sounds/</c>; the world counts every play of them (heard once a mixer is given).</summary>
    public SoundBank Sounds { get; }

    /// <summary>Reads the scene catalog and opens the store; null (with the reason logged) when the game's data cannot be found or read.</summary>
    /// <param name="defaultSeed">The random seed when the options give none.</param>
    /// <param name="storeView">Wraps the store the world sees (tests watch its writes through it).</param>
    /// <param name="renderSounds">Renders the sounds into samples (a run that will hear them).</param>
    /// <param name="logFile">The log file, to be stamped with the world's frames.</param>
    public static GameSession? Open(LaunchOptions options, int defaultSeed, Func<IKeyValueStore, IKeyValueStore>? storeView = null, bool renderSounds = false,
        LogFile? logFile = null)
    {
        var assets = GameData.FindAssets(options.Assets, out var looked);
        if (assets == null)
        {
            Log.Error(GameData.NotFound(looked));
            return null;
        }
        SceneLibrary library;
        SoundBank sounds;
        try
        {
            library = new SceneLibrary(assets, GameData.Types());
            sounds = SoundBank.Load(library, renderSounds);
        }
        catch (SceneDataException e)
        {
            foreach (var line in FaultSummary.Lines(e.Faults)) Log.Error(line);
            return null;
        }
        var storePath = StoreLocation.Resolve(options.DataDir);
        var folder = Path.GetDirectoryName(storePath)!;
        // Two games on one store would each write from their own copy, the last writer winning key by key.
        if (DataFolderLock.Take(folder) is not { } folderLock)
        {
            Log.Error("Another game is already playing with the data folder {0}; close it first, or give this one a folder of its own with --data-dir DIR", folder);
            return null;
        }
        var store = SqliteStore.Open(storePath);
        var world = new GameWorld(storeView?.Invoke(store) ?? store, JsonLinesAnalytics.BesideStore(storePath), options.Seed ?? defaultSeed);
        library.Attach(world);
        world.Sound.Use(sounds, null);
        GameSettings.Current = new GameSettings();
        if (logFile != null) logFile.Clock = world.Clock;
        Log.Info("{0}: data from {1}, progress in {2}", GameVersion.Title, assets, Path.GetDirectoryName(storePath));
        return new GameSession(library, folderLock, store, world, sounds);
    }

    /// <summary>Before the first scene: every level is read ahead, and what start-up made settles in the old generation.</summary>
    /// <remarks>
    /// Scene changes collect the young generations, which then hold the old scene alone. Data a run keeps (the catalog, checked
    /// scenes, first-time caches) goes on to the old generation; made during play, it would fill that generation's budget
    /// and turn a scene change's collection into a full one. A full collection moves survivors up one generation, so two
    /// put start-up's data in the old generation, and that generation's budget is then sized from it.
    /// </remarks>
    public void PrepareForPlay()
    {
        Library.PrepareBuildOrder();
        GC.Collect();
        GC.Collect();
    }

    /// <summary>Requests the scene the options name (catalog name or build index); else the title screen in a window played
    /// by a person, or the first of the build order (where the level flow moves on to the stored level).</summary>
    public bool LoadFirstScene(LaunchOptions options) =>
        options.SceneIndex is { } index ? World.Scenes.Load(index)
        : options.Scene is { } name ? World.Scenes.Load(name)
        : !options.Headless && !options.Autoplay ? World.Scenes.Load(TitleScene)
        : World.Scenes.Load(0);

    public void Dispose()
    {
        World.Dispose();
        _store.Dispose();
        _folderLock.Dispose();
    }
}
