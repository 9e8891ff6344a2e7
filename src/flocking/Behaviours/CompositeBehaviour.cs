/// <summary>A weighted sum of other behaviours, each member's share cut to its weight in length.</summary>
[AssetKind("Flock/Behaviour/Composite")]
public sealed class CompositeBehaviour : FlockBehaviour
{
    public FlockBehaviour[] behaviours = [];

    /// <summary>One per member, matched by index.</summary>
    public float[] weights = [];

    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        if (!Matched()) return Vector3.Zero;
        var move = Vector3.Zero;
        for (var i = 0; i < behaviours.Length; i++) Add(ref move, behaviours[i].CalculateMove(agent, context, flock), weights[i]);
        return move;
    }

    public override Vector3 CalculateMove(FlockAgent agent, Neighbourhood neighbours, Flock flock)
    {
        if (!Matched()) return Vector3.Zero;
        var move = Vector3.Zero;
        // Each member gets the neighbourhood itself and decides whether to use its figures or fall
        // back to transforms.
        for (var i = 0; i < behaviours.Length; i++) Add(ref move, behaviours[i].CalculateMove(agent, neighbours, flock), weights[i]);
        return move;
    }

    public override void Reserve(int neighbours)
    {
        foreach (var behaviour in behaviours) behaviour.Reserve(neighbours);
    }

    /// <summary>
    /// Runs before either loop, because both index weights by the member's position; on a mismatch
    /// the whole composite yields no movement and logs an error on every call.
    /// </summary>
    private bool Matched()
    {
        if (weights.Length == behaviours.Length) return true;
        Log.Error("Data mismatch in {0}", name);
        return false;
    }

    private static void Add(ref Vector3 move, Vector3 wish, float weight)
    {
        var partial = wish * weight;
        if (partial == Vector3.Zero) return;
        // The square and the normalising by hand, the same figures without the processor's slow dot product instruction.
        var square = partial.X * partial.X + partial.Y * partial.Y + partial.Z * partial.Z;
        if (square > weight * weight) partial = partial / MathF.Sqrt(square) * weight;
        move += partial;
    }
}
