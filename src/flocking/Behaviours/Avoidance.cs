/// <summary>Steers away from the neighbours inside the flock's avoidance radius: their average offset, unweighted.</summary>
[AssetKind("Flock/Behaviour/Avoidance")]
public sealed class Avoidance : FilteredFlockBehaviour
{
    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        if (context.Count == 0) return Vector3.Zero;
        var neighbours = Neighbours(agent, context);
        var own = agent.Transform.Position;
        // Squared, to match the squared lengths that Add compares it with.
        var limit = flock.SquareAvoidanceRadius;
        var avoided = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < neighbours.Count; i++) Add(own - neighbours[i].Position, limit, ref sum, ref avoided);
        // Only neighbours inside the radius are in the divisor, so farther ones do not weaken the
        // push; with none, the zero sum is returned undivided.
        return avoided > 0 ? sum / avoided : sum;
    }

    public override Vector3 CalculateMove(FlockAgent agent, Neighbourhood neighbours, Flock flock)
    {
        // A filter needs the transform list, so the list form takes over.
        if (filter != null) return CalculateMove(agent, neighbours.Transforms, flock);
        // The gathered sums serve only the neighbourhood's own flock; for another, the offsets are
        // tested again with that flock's radius.
        if (flock == neighbours.Flock)
        {
            ref readonly var sums = ref neighbours.Summed;
            return sums.Avoided > 0 ? sums.Away / sums.Avoided : sums.Away;
        }
        var own = neighbours.OwnPosition;
        var limit = flock.SquareAvoidanceRadius;
        var avoided = 0;
        var sum = Vector3.Zero;
        foreach (var position in neighbours.Positions) Add(own - position, limit, ref sum, ref avoided);
        return avoided > 0 ? sum / avoided : sum;
    }

    private static void Add(Vector3 away, float limit, ref Vector3 sum, ref int avoided)
    {
        // With a limit of 4, an offset of length 2 is left out; the negated test also rejects NaN.
        if (!(away.LengthSquared() < limit)) return;
        avoided++;
        sum += away;
    }
}
