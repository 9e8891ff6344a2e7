using System.ComponentModel.DataAnnotations;

/// <summary>How the swarms grow on each pass through the build order after the first: one row a pass, the last row for every pass after it.</summary>
/// <remarks>The first pass is never scaled, so its levels play as designed.</remarks>
[AssetKind("Level/Loops")]
public sealed class SwarmLoops : DesignerAsset
{
    /// <summary>Pass 2 first, then pass 3 and so on.</summary>
    public List<LoopStep> laterPasses = new();

    /// <summary>The scaling of a pass (1 is the first); none on the first pass or when the table is empty.</summary>
    public LoopStep For(int pass)
    {
        if (pass <= 1 || laterPasses.Count == 0) return LoopStep.None;
        return laterPasses[Math.Min(pass - 2, laterPasses.Count - 1)];
    }
}

/// <summary>One pass's factors over what the level's data says.</summary>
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

    public bool IsNone => count == 1f && health == 1f && cash == 1f && speed == 1f;
}
