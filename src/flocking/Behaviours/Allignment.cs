/// <summary>Steers along the neighbours' average heading; an agent alone keeps its own.</summary>
[AssetKind("Flock/Behaviour/Alligenment")]
public sealed class Allignment : FilteredFlockBehaviour
{
    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        if (context.Count == 0) return agent.Transform.Forward;
        var neighbours = Neighbours(agent, context);
        var sum = Vector3.Zero;
        for (var i = 0; i < neighbours.Count; i++) sum += neighbours[i].Forward;
        // Divided by every neighbour, filtered out or not.
        return sum / context.Count;
    }

    public override Vector3 CalculateMove(FlockAgent agent, Neighbourhood neighbours, Flock flock)
    {
        if (filter != null) return CalculateMove(agent, neighbours.Transforms, flock);
        if (neighbours.Count == 0) return agent.Transform.Forward;
        return neighbours.Summed.Headings / neighbours.Count;
    }
}
