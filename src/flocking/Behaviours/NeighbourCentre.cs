/// <summary>The cohesion offset shared by the plain and the steered kind.</summary>
internal static class NeighbourCentre
{
    /// <summary>Sum of the neighbours' positions over <paramref name="divisor"/>, less the agent's position.</summary>
    public static Vector3 Offset(FlockAgent agent, List<Transform> neighbours, int divisor)
    {
        var sum = Vector3.Zero;
        for (var i = 0; i < neighbours.Count; i++) sum += neighbours[i].Position;
        return sum / divisor - agent.Transform.Position;
    }

    /// <summary>The same offset for every neighbour of the neighbourhood.</summary>
    public static Vector3 Offset(Neighbourhood neighbours) => neighbours.Summed.Positions / neighbours.Count - neighbours.OwnPosition;
}
