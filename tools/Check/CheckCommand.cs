namespace Velmora.Tools;

/// <summary><c>velmora check</c>: loads every shipped scene, template and asset and prints every fault.</summary>
internal static class CheckCommand
{
    public static int Run()
    {
        var assets = GameData.FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("velmora: no assets folder with " + SceneCatalog.FileName + " found");
            return 1;
        }
        var result = DataCheck.Run(assets, GameData.Types());
        var files = $"{result.Scenes} scene(s), {result.Templates} template(s), {result.Assets} asset(s)";
        if (result.Ok)
        {
            Console.WriteLine($"check: {files}: all good");
            return 0;
        }
        foreach (var fault in result.Faults) Console.Error.WriteLine("error: " + fault);
        Console.Error.WriteLine($"check: {files}: {result.Faults.Count} fault(s) in {result.BadFiles} file(s)");
        return 1;
    }
}
