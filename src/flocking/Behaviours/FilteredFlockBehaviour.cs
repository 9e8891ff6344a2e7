/// <summary>A behaviour that may narrow the neighbour list through a filter before summing it.</summary>
public abstract class FilteredFlockBehaviour : FlockBehaviour
{
    /// <summary>Optional; without one every neighbour counts.</summary>
    public ContextFilter? filter;

    private readonly List<Transform> _filtered = new();

    /// <summary>The neighbours to sum: the filtered list when a filter is set, otherwise the context itself.</summary>
    /// <remarks>The filtered list is this asset's own buffer, valid until its next call.</remarks>
    protected List<Transform> Neighbours(FlockAgent agent, List<Transform> context)
    {
        if (filter == null) return context;
        filter.Filter(agent, context, _filtered);
        return _filtered;
    }

    public override void Reserve(int neighbours) => _filtered.EnsureCapacity(neighbours);

    protected override void SceneCleared() => _filtered.Clear();
}
