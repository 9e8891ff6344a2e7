/*
 * Keeps build callbacks by scene name; Prepare only looks one up and wraps it, and the callback
 * runs when the plan's Build is called.
 */
namespace Velmora.Core;

/// <summary>Scenes built by code, by name, for tests and generated levels.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    /// <summary>
    /// Names match by exact case: "Cave" and "cave" are two scenes.
    /// </summary>
    private readonly Dictionary<string, Action<GameWorld>> _scenes = new(StringComparer.Ordinal);

    public CodeSceneSource Add(string name, Action<GameWorld> build)
    {
        // Adding a name again replaces its earlier callback.
        _scenes[name] = build;
        return this;
    }

    /// <summary>
    /// An unknown name throws here, while the current scene still stands.
    /// </summary>
    public IScenePlan Prepare(string sceneName) =>
        _scenes.TryGetValue(sceneName, out var build)
            ? new Plan(build)
            : throw DataFault.Throw("code", 0, "", "", $"no scene \"{sceneName}\" is built in code");

    private sealed class Plan(Action<GameWorld> build) : IScenePlan
    {
        public void Build(GameWorld world) => build(world);
    }
}
