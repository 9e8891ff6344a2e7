/// <summary>A steering rule that a flock asks, once per agent and frame, which way the agent wants to go.</summary>
/// <remarks>A designer asset: several flocks and composites may share one instance.</remarks>
public abstract class FlockBehaviour : DesignerAsset
{
    /// <summary>The agent's steering wish in world units, given its neighbours (its own collider excluded).</summary>
    public abstract Vector3 CalculateMove(FlockAgent agent, List<Transform> context, Flock flock);

    /// <summary>The same wish from the figures the flock gathered; by default worked out from the neighbours' transforms.</summary>
    /// <remarks>A flock asks this form; an override gives the list form's result, but for rounding where it adds the neighbours up in another order.</remarks>
    public virtual Vector3 CalculateMove(FlockAgent agent, Neighbourhood neighbours, Flock flock) => CalculateMove(agent, neighbours.Transforms, flock);

    /// <summary>Makes room in the behaviour's own lists for this many neighbours (as a flock begins, not at a crowd's first call).</summary>
    public virtual void Reserve(int neighbours)
    {
    }
}
