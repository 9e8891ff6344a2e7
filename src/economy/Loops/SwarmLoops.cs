using System.ComponentModel.DataAnnotations;
using com.Quorvane.Velmora;

/// <summary>How the swarms grow on each pass through the build order after the first: one row a pass, the last row for every pass after it.</summary>
/// <remarks>The first pass is never scaled, so its levels play as designed.</remarks>
[AssetKind("Level/Loops")]
public sealed class SwarmLoops : DesignerAsset
{
    /// <summary>The light bug a later pass adds to every swarm, <see cref="LoopStep.lightBugs"/> of them; its root carries a <see cref="FlockAgent"/>.</summary>
    [TemplateNeeds(typeof(FlockAgent), "a swarm steers its light bugs as agents")]
    [TemplateNeeds(typeof(Enemies), "a level counts only bugs with Enemies")]
    public Template? lightBug;

    /// <summary>Pass 2 first, then pass 3 and so on.</summary>
    public List<LoopStep> laterPasses = new();

    /// <summary>The scaling of a pass (1 is the first); none on the first pass or when the table is empty.</summary>
    public LoopStep For(int pass)
    {
        if (pass <= 1 || laterPasses.Count == 0) return LoopStep.None;
        return laterPasses[Math.Min(pass - 2, laterPasses.Count - 1)];
    }

    protected override void Check(List<(string Field, string Problem)> problems)
    {
        for (var i = 0; i < laterPasses.Count; i++)
            if (laterPasses[i].lightBugs > 0 && lightBug == null)
                problems.Add(($"{nameof(laterPasses)}[{i}].{nameof(LoopStep.lightBugs)}", "adds light bugs, but the table names no lightBug to copy"));
    }
}

/// <summary>One pass's factors over what the level's data says, and the light bugs it adds.</summary>
public sealed class LoopStep
{
    public static readonly LoopStep None = new();

    /// <summary>Bugs in each swarm.</summary>
    [Range(1, 100)] public float count = 1f;

    /// <summary>Each bug's health.</summary>
    [Range(0.1, 100)] public float health = 1f;

    /// <summary>The cash each bug drops.</summary>
    [Range(0, 100)] public float cash = 1f;

    /// <summary>The swarms' top speed.</summary>
    [Range(0.1, 10)] public float speed = 1f;

    /// <summary>Light bugs that fly with each of the level's flocks, scattered about it inside its area.</summary>
    [Range(0, 2000)] public int lightBugs;
}
