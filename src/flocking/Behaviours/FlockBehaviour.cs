/// <summary>A steering rule that a flock asks, once per agent and frame, which way the agent wants to go.</summary>
/// <remarks>A designer asset: several flocks and composites may share one instance.</remarks>
public abstract class FlockBehaviour : DesignerAsset
{
    /// <summary>The agent's steering wish in world units, given its neighbours (its own collider excluded).</summary>
    public abstract Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock);
}
