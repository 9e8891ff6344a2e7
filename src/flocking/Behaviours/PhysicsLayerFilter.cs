/// <summary>Keeps the neighbours whose object is on one of the mask's layers.</summary>
[AssetKind("Flock/Filter/PhysicsLayer")]
public sealed class PhysicsLayerFilter : ContextFilter
{
    public LayerSet mask;

    public override void Filter(FlockAgent agent, List<Transform> context, List<Transform> filtered)
    {
        filtered.Clear();
        for (var i = 0; i < context.Count; i++)
            if (mask.Contains(context[i].Object.Layer)) filtered.Add(context[i]);
    }
}
