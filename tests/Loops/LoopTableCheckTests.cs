/*
 * Damages one value in a scratch copy of the shipped data, runs the data check over that copy and
 * expects a fault that names the field, the value and the allowed range or missing piece. Each
 * case is a file, a text to find, its replacement and the expected message.
 */
using Velmora.Tests.Helpers;

namespace Velmora.Tests.Loops;

/// <summary>A bad value in the loop table or the later price rows fails the check, naming the file and the field.</summary>
public sealed class LoopTableCheckTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    [Theory]
    [InlineData("behaviours/level/Loops.json", "\"lightBugs\": 600", "\"lightBugs\": -1", "laterPasses[2].lightBugs: -1 is outside 0 to 2000")]
    [InlineData("behaviours/level/Loops.json", "\"lightBugs\": 600", "\"lightBugs\": 5000", "laterPasses[2].lightBugs: 5000 is outside 0 to 2000")]
    [InlineData("behaviours/level/Loops.json", "\"lightBug\": \"template:Level/Midge\",", "", "laterPasses[0].lightBugs: adds light bugs, but the table names no lightBug to copy")]
    [InlineData("behaviours/level/Loops.json", "template:Level/Midge", "template:Level/Flowers", "lightBug: template Level/Flowers has no FlockAgent on its root; a swarm steers its light bugs as agents")]
    [InlineData("prices/Upgrades.json", "\"pierce\": 12", "\"pierce\": -2", "BulletShopDataList[11].pierce: -2 is outside 0 to 100")]
    public void A_bad_value_is_a_fault_of_its_field(string file, string from, string to, string fault)
    {
        // The edit lands in this copy, so the shipped files stay as they are.
        var assets = _scratch.CopyShippedData();
        var path = Path.Combine(assets, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text is absent, so this stops a case whose shipped value
        // has since changed.
        Assert.Contains(from, text);
        File.WriteAllText(path, text.Replace(from, to));

        var result = DataCheck.Run(assets, GameData.Types());

        Assert.Contains(result.Faults, f => f.ToString().Contains(fault));
    }
}
