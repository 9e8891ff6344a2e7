/// <summary>Steers away from the neighbours inside the flock's avoidance radius: their average offset, unweighted.</summary>
[AssetKind("Flock/Behaviour/Avoidance")]
public sealed class Avoidance : FilteredFlockBehaviour
{
    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        if (context.Count == 0) return Vector3.Zero;
        var neighbours = Neighbours(agent, context);
        var own = agent.Transform.Position;
        var limit = flock.SquareAvoidanceRadius;
        var avoided = 0;
        var sum = Vector3.Zero;
        for (var i = 0; i < neighbours.Count; i++)
        {
            var away = own - neighbours[i].Position;
            if (away.LengthSquared() < limit)
            {
                avoided++;
                sum += away;
            }
        }
        return avoided > 0 ? sum / avoided : sum;
    }
}
