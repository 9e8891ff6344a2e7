/*
 * Checks how FaultSummary.Lines folds long fault lists into a few lines. The first test gets its
 * faults by running DataCheck on a huge catalog in a DataFolder; the second builds them by hand to
 * control file, path, field and problem. Both compare exact text, so a change to the wording of
 * the summary has to be made here too.
 */
namespace Velmora.Tests.SceneData;

/// <summary>The check's report: a slip repeated thousands of times reads as one counted line naming the first few.</summary>
public sealed class FaultSummaryTests
{
    [Fact]
    public void A_catalog_listing_the_same_scenes_a_hundred_thousand_times_is_checked_and_reported_in_a_few_lines()
    {
        using var data = new DataFolder(DataFolder.Scene("S", """{ "name": "A" }"""), DataFolder.Scene("Other", """{ "name": "B" }"""));
        // Even places hold S and odd ones Other. The first of each is legitimate, which leaves
        // 99,998 repeats.
        var names = Enumerable.Range(0, 100_000).Select(i => i % 2 == 0 ? "\"S\"" : "\"Other\"");
        // Replaces the build.json that the DataFolder constructor wrote; the three Sides add two
        // more repeats.
        data.Write("build.json", $$"""{ "buildOrder": [{{string.Join(", ", names)}}], "byNameOnly": ["Side", "Side", "Side"] }""");

        var result = DataCheck.Run(data.Assets, DataFolder.Types);
        var lines = FaultSummary.Lines(result.Faults);

        Assert.Equal(99_998 + 2, result.Faults.Count);
        Assert.Equal(3, lines.Count);
        // The line itself plus 99,997 more covers all the buildOrder repeats, though they name two
        // scenes. The two Side faults then fill the remaining two lines, unfolded.
        Assert.Equal("assets/build.json:1: buildOrder[2]: scene \"S\" is listed twice (and 99997 more like it: \"Other\", buildOrder[4], \"Other\", …)", lines[0]);
        Assert.Equal("assets/build.json:1: byNameOnly[2]: scene \"Side\" is listed twice", lines[2]);
    }

    [Fact]
    public void Faults_of_different_kinds_or_files_stay_apart_and_a_kind_told_by_its_objects_names_them()
    {
        DataFault At(string file, string path, string field, string problem) => new(file, 3, path, field, problem);
        // The b.json fault and the Flock fault interrupt the run of Gnats on purpose: alike faults
        // must be gathered even when they are not neighbours.
        var lines = FaultSummary.Lines([
            At("a.json", "Swarm/Gnat 1", "template", "the copy of Gnat has no Enemies"),
            At("a.json", "Swarm/Gnat 2", "template", "the copy of Gnat has no Enemies"),
            At("b.json", "Swarm/Gnat 1", "template", "the copy of Gnat has no Enemies"),
            At("a.json", "Swarm/Gnat 3", "template", "the copy of Gnat has no Enemies"),
            At("a.json", "Swarm", "Flock.agentPrefab", "template Gnat has no FlockAgent"),
            At("a.json", "Swarm/Gnat 4", "template", "the copy of Gnat has no Enemies"),
        ]);

        // Lines follow the first appearance of their kind. Three further Gnats are all named, so
        // no ellipsis follows.
        Assert.Equal([
            "a.json:3: Swarm/Gnat 1: template: the copy of Gnat has no Enemies (and 3 more like it: Swarm/Gnat 2, Swarm/Gnat 3, Swarm/Gnat 4)",
            "b.json:3: Swarm/Gnat 1: template: the copy of Gnat has no Enemies",
            "a.json:3: Swarm: Flock.agentPrefab: template Gnat has no FlockAgent",
        ], lines);
    }
}
