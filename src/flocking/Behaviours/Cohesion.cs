/// <summary>Steers toward the neighbours' centre.</summary>
[AssetKind("Flock/Behaviour/Cohesion")]
public sealed class Cohesion : FilteredFlockBehaviour
{
    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        // Returning early keeps the centre from being divided by a count of zero, which would
        // yield NaN.
        if (context.Count == 0) return Vector3.Zero;
        return NeighbourCentre.Offset(agent, Neighbours(agent, context), context.Count);
    }

    public override Vector3 CalculateMove(FlockAgent agent, Neighbourhood neighbours, Flock flock)
    {
        // The sum below covers the whole neighbourhood, so a set filter has to go through the list
        // form.
        if (filter != null) return CalculateMove(agent, neighbours.Transforms, flock);
        if (neighbours.Count == 0) return Vector3.Zero;
        return NeighbourCentre.Offset(neighbours);
    }
}
