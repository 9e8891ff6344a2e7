/// <summary>Cohesion smoothed by a critically damped spring whose velocity every user of the asset shares.</summary>
[AssetKind("Flock/Behaviour/SteeredCohesion")]
public sealed class SteeredCohesion : FilteredFlockBehaviour
{
    /// <summary>The spring's carried velocity; one for every agent of every flock that uses this asset.</summary>
    public Vector3 currentVelocity;

    public float agentSmoothTime = 0.5f;

    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        if (context.Count == 0) return Vector3.Zero;
        return Steer(agent, NeighbourCentre.Offset(agent, Neighbours(agent, context), context.Count));
    }

    public override Vector3 CalculateMove(FlockAgent agent, Neighbourhood neighbours, Flock flock)
    {
        if (filter != null) return CalculateMove(agent, neighbours.Transforms, flock);
        if (neighbours.Count == 0) return Vector3.Zero;
        return Steer(agent, NeighbourCentre.Offset(neighbours));
    }

    // Smoothed from the agent's up axis, not its heading.
    private Vector3 Steer(FlockAgent agent, Vector3 target) =>
        Maths.DampTowards(agent.Transform.Up, target, ref currentVelocity, agentSmoothTime, agent.World.Clock.FrameSeconds);
}
