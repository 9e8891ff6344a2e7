/*
 * Drives a LevelFlowLink, made in a later scene, against the flow that FlowRig keeps alive across
 * loads, so the link has to reach a flow its own scene did not bring. One test opens and closes a
 * panel and moves on through the link. The other calls it with a missing panel and then with no
 * flow, and reads the logged errors.
 */
namespace Velmora.Tests.Flow;

public sealed class LevelFlowLinkTests
{
    [Fact]
    public void A_later_scene_opens_and_closes_the_kept_flows_panel_and_moves_on_through_it()
    {
        using var rig = new FlowRig(scenes: 3, kept: true);
        rig.Open(0);
        var kept = rig.Flow();
        var panel = rig.World.CreateObject("LevelComplete", kept.Transform, active: false);
        rig.Do(flow => flow.Next());
        var link = rig.World.CreateObject("Level").Add<LevelFlowLink>();

        link.OpenPanel("LevelComplete");
        Assert.True(panel.ActiveInScene);
        link.ClosePanel("LevelComplete");
        Assert.False(panel.IsActive);
        link.Next();
        rig.Settle();

        Assert.Same(kept, rig.Flow());
        Assert.Equal("L2", rig.World.Scene.Name);
        Assert.Equal(["start 1 0", "complete 1 0", "start 2 0", "complete 2 0", "start 3 0"], rig.Reports);
        Assert.Equal(0, rig.F.Console.ErrorCount);
    }

    [Fact]
    public void Without_a_live_flow_or_the_panel_the_link_logs_what_is_missing()
    {
        using var rig = new FlowRig(scenes: 1);
        rig.Open(0);
        var link = rig.World.CreateObject("Level").Add<LevelFlowLink>();

        link.OpenPanel("Nowhere");
        // The flow is destroyed only after OpenPanel has failed on the panel's name, so the two
        // errors have different causes and a fixed order.
        rig.World.Destroy(rig.Flow().Object);
        rig.F.Frames(1);
        link.Next();

        Assert.Equal(["Level (LevelFlowLink): the level flow has no \"Nowhere\"", "Level (LevelFlowLink): no level flow is live"],
            rig.F.Console.Errors);
    }
}
