/// <summary>Pulls an agent back toward a centre once it is past 90 % of the radius, growing with the cube of the distance.</summary>
[AssetKind("Flock/Behaviour/StayInRadius")]
public sealed class StayInRadius : FlockBehaviour
{
    /// <summary>World position.</summary>
    public Vector3 center;

    public float radius = 15f;

    public override Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock)
    {
        return Pull(agent.Transform.Position);
    }

    public override Vector3 CalculateMove(FlockAgent agent, Neighbourhood neighbours, Flock flock) => Pull(neighbours.OwnPosition);

    private Vector3 Pull(Vector3 position)
    {
        var offset = center - position;
        var r = offset.Length() / radius;
        if (r < 0.9f) return Vector3.Zero;
        return offset * r * r;
    }
}
