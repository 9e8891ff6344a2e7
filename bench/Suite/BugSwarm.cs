namespace Velmora.Bench.Suite;

/// <summary>A flock of bug copies laid on a jittered grid in a horizontal disk, so that every size has the same density.</summary>
internal static class BugSwarm
{
    /// <summary>Distance between neighbouring bugs (their colliders are 1.2 across); about five are within the levels' neighbour radius.</summary>
    public const float Spacing = 2f;

    /// <summary>The levels' flock bug.</summary>
    public const string BugTemplate = "Level/Mosquito";

    /// <summary>The levels' flock behaviour: alignment, avoidance, cohesion and staying in the arena.</summary>
    public const string Behaviour = "behaviours/level/Swarm";

    /// <summary>A flock object (built inactive) holding <paramref name="count"/> bugs around <paramref name="centre"/>, set up as the levels' flocks are.</summary>
    /// <returns>The flock and the radius of the disk.</returns>
    public static (Flock Flock, float Radius) Lay(GameWorld world, SceneLibrary library, int count, Vector3 centre)
    {
        var bug = library.Template(BugTemplate);
        var root = world.CreateObject("Bench Flock", active: false);
        root.Layer = 2;
        root.Transform.Position = centre;
        var flock = root.Add<Flock>();
        flock.flockBehaviour = (FlockBehaviour)library.Asset(Behaviour);
        flock.startActive = false;
        flock.neighbourRadius = 2.5f;
        flock.avoidanceRadiusMultiplier = 0.6f;
        flock.layerMask = LayerSet.Of(8);
        flock.playerLayerMask = LayerSet.Of(9);

        var random = new Random(11);
        var side = (int)MathF.Ceiling(MathF.Sqrt(count * 4f / MathF.PI)) + 2;
        var radius = side * 0.5f * Spacing;
        var placed = 0;
        for (var gx = 0; gx < side && placed < count; gx++)
        for (var gz = 0; gz < side && placed < count; gz++)
        {
            var p = new Vector3((gx - side * 0.5f) * Spacing, 0f, (gz - side * 0.5f) * Spacing);
            if (p.Length() > radius) continue;
            p += new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.4f;
            world.Copy(bug, centre + p, Quaternion.Identity, root.Transform);
            placed++;
        }
        if (placed != count) throw new InvalidOperationException($"laid {placed} bugs, wanted {count}");
        return (flock, radius);
    }
}
