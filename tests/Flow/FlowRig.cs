using Velmora.Tests.Runtime;

namespace Velmora.Tests.Flow;

/// <summary>A world with a build of level scenes, each holding a level flow; records analytics and the scenes that loaded.</summary>
public sealed class FlowRig : IDisposable
{
    /// <summary>Levels built in code: "L0", "L1", …; with <paramref name="kept"/> each flow's object is kept across scene loads.</summary>
    public FlowRig(int scenes, bool kept = false)
    {
        F = new WorldFixture(store: Store);
        World.Analytics = Analytics;
        var source = new CodeSceneSource();
        var names = new List<string>();
        for (var i = 0; i < scenes; i++)
        {
            names.Add("L" + i);
            source.Add("L" + i, world => Flow(world, kept));
        }
        World.Scenes.Configure(names, [], source);
        World.Scenes.SceneLoaded += (name, _) => Loaded.Add(name);
    }

    /// <summary>The three-level build of data files under tests/Flow/LevelBuild, with its side scene.</summary>
    public FlowRig() : this(new SceneLibrary(BuildFolder, Velmora.Tools.GameData.Types())) { }

    /// <summary>The scenes of a data folder.</summary>
    public FlowRig(SceneLibrary library)
    {
        F = new WorldFixture(store: Store);
        World.Analytics = Analytics;
        library.Attach(World);
        World.Scenes.SceneLoaded += (name, _) => Loaded.Add(name);
    }

    public static string BuildFolder =>
        Path.Combine(Path.GetDirectoryName(Velmora.Tools.GameData.FindAssets()!)!, "tests", "Flow", "LevelBuild");

    public MemoryStore Store { get; } = new();
    public AnalyticsRecorder Analytics { get; } = new();
    public WorldFixture F { get; }
    public GameWorld World => F.World;

    /// <summary>Names of the scenes built so far, in order.</summary>
    public List<string> Loaded { get; } = new();

    public UIManager Flow() => UIManager.Instance!;

    public string Label => Flow().Get<LevelIndicator>()!.levelText.Text;

    /// <summary>The reports so far, as "start 1 0", "complete 3 2", "fail 3 1".</summary>
    public string[] Reports => Analytics.Events.Select(e => $"{e.Kind.ToString().ToLowerInvariant()} {e.Level} {e.Attempt}").ToArray();

    public (int? Index, int? Level) Stored =>
        (Store.Holds("LevelIndex") ? Store.ReadInt("LevelIndex") : null, Store.Holds("Level") ? Store.ReadInt("Level") : null);

    /// <summary>Stores the reached scene and level, as an earlier run would have.</summary>
    public void Reached(int index, int level)
    {
        Store.WriteInt("LevelIndex", index);
        Store.WriteInt("Level", level);
    }

    /// <summary>Requests a scene and runs frames until no scene change is pending.</summary>
    public void Open(int index)
    {
        World.Scenes.Load(index);
        Settle();
    }

    public void Open(string name)
    {
        World.Scenes.Load(name);
        Settle();
    }

    /// <summary>Runs frames until every requested scene change has happened (at most a few).</summary>
    public void Settle()
    {
        F.Frames(1);
        for (var i = 0; i < 5 && World.Scenes.HasPendingLoad; i++) F.Frames(1);
    }

    /// <summary>Calls an operation on the live level flow, then lets the scene change happen.</summary>
    public void Do(Action<UIManager> operation)
    {
        operation(Flow());
        Settle();
    }

    private static void Flow(GameWorld world, bool kept)
    {
        var flow = world.CreateObject("Flow", active: false);
        flow.Add<UiCanvas>();
        var label = world.CreateObject("Level", flow.Transform).Add<UiLabel>();
        flow.Add<LevelIndicator>().levelText = label;
        flow.Add<UIManager>();
        if (kept) flow.Add<KeepAcrossScenes>();
        flow.Activate();
    }

    public void Dispose() => F.Dispose();
}
