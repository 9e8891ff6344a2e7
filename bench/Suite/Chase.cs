namespace Velmora.Bench.Suite;

/// <summary>Sets every swarm of a scene on the player, as if the player had walked into each flock's volume.</summary>
internal static class Chase
{
    /// <returns>The number of agents now chasing.</returns>
    public static int AllSwarms(GameWorld world, SceneObject? player = null)
    {
        player ??= world.Scene.FirstWithTag("Player");
        if (player == null) return 0;
        var agents = 0;
        foreach (var flock in world.Scene.FindAll<Flock>())
        {
            flock.Freeze(false);
            flock.playerT = player.Transform;
            flock.destination = player.Transform.Position;
            flock.speed = flock.maxSpeed * 1.1f;
            flock.playerFound = true;
            agents += flock.agents.Count;
        }
        return agents;
    }

    /// <summary>Agents of every flock in the scene, dead or alive.</summary>
    public static int CountAgents(GameWorld world)
    {
        var agents = 0;
        foreach (var flock in world.Scene.FindAll<Flock>()) agents += flock.agents.Count;
        return agents;
    }
}
