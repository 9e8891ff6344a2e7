using System.ComponentModel.DataAnnotations;

/// <summary>Fills a lane with copies of a bug template, each set drifting back and forth along it.</summary>
public sealed class BugLane : Component
{
    public Template? bug;
    [Range(0, 1_000)] public int count = 3;

    /// <summary>Offset from one bug to the next.</summary>
    public Vector3 spacing = new(0f, 1f, 1.5f);

    public Vector3 velocity = new(1f, 0f, 0f);
    public float period = 10f;

    protected override void OnCreate()
    {
        if (bug == null) return;
        for (var i = 0; i < count; i++)
        {
            var copy = World.Copy(bug, Transform.Position + spacing * i, Quaternion.Identity);
            var drift = copy.Add<Drift>();
            drift.velocity = velocity;
            drift.period = period;
        }
    }
}
