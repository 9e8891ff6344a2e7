/// <summary>A weighted sum of other behaviours, each member's share cut to its weight in length.</summary>
[AssetKind("Flock/Behaviour/Composite")]
public sealed class CompositeBehaviour : FlockBehaviour
{
    public FlockBehaviour[] behaviours = [];

    /// <summary>One per member, matched by index.</summary>
    public float[] weights = [];

    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        if (weights.Length != behaviours.Length)
        {
            Log.Error("Data mismatch in {0}", name);
            return Vector3.Zero;
        }
        var move = Vector3.Zero;
        for (var i = 0; i < behaviours.Length; i++)
        {
            var weight = weights[i];
            var partial = behaviours[i].CalculateMove(agent, context, flock) * weight;
            if (partial == Vector3.Zero) continue;
            if (partial.LengthSquared() > weight * weight) partial = Vector3.Normalize(partial) * weight;
            move += partial;
        }
        return move;
    }
}
