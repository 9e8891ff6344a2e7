/// <summary>Narrows an agent's neighbour list; a designer asset.</summary>
public abstract class ContextFilter : DesignerAsset
{
    /// <summary>Fills <paramref name="filtered"/> (cleared first) with the neighbours that pass, in their order; the context is left as it is.</summary>
    public abstract void Filter(FlockAgent agent, List<Transform> context, List<Transform> filtered);
}
