namespace Velmora.Tools;

/// <summary><c>velmora check</c>: loads every shipped scene, template and asset and prints every fault, then the placement faults of the scenes.</summary>
internal static class CheckCommand
{
    /// <param name="given">The assets folder the command line names, else null to look for it.</param>
    public static int Run(string? given)
    {
        var assets = GameData.FindAssets(given, out var looked);
        if (assets == null)
        {
            Console.Error.WriteLine("error: " + GameData.NotFound(looked));
            return 1;
        }
        var result = DataCheck.Run(assets, GameData.Types());
        var faults = result.Faults.ToList();
        if (result.Ok) faults.AddRange(PlacementCheck.Run(new SceneLibrary(assets, GameData.Types())));
        var files = $"{result.Scenes} scene(s), {result.Templates} template(s), {result.Assets} asset(s)";
        if (faults.Count == 0)
        {
            Console.WriteLine($"check: {files}: all good");
            return 0;
        }
        foreach (var line in FaultSummary.Lines(faults)) Console.Error.WriteLine("error: " + line);
        Console.Error.WriteLine($"check: {files}: {faults.Count} fault(s) in {faults.Select(f => f.File).Distinct().Count()} file(s)");
        return 1;
    }
}
