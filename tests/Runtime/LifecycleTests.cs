namespace Velmora.Tests.Runtime;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
        private void Note(string what) => Calls.Add(Label + "." + what);
        protected override void OnCreate() => Note("create");
        protected override void OnEnabled() => Note("enable");
        protected override void OnStart() => Note("start");
        protected override void OnFrame() => Note("frame");
        protected override void OnLateFrame() => Note("late");
        protected override void OnDisabled() => Note("disable");
        protected override void OnDestroyed() => Note("destroy");
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_follow_parent_activation()
    {
        using var f = new WorldFixture();
        Probe.Calls.Clear();
        var parent = f.World.CreateObject("Parent");
        var child = f.World.CreateObject("Child", parent.Transform);
        var p = parent.Add<Probe>();
        p.Label = "p";
        child.Add<Probe>().Label = "c";
        f.Frames(1);
        parent.SetActive(false);
        f.Frames(1);
        parent.SetActive(true);
        f.World.Destroy(parent);
        f.Frames(1);

        Assert.Equal(new[]
        {
            ".create", ".enable", ".create", ".enable",
            "p.start", "c.start", "p.frame", "c.frame", "p.late", "c.late",
            "p.disable", "c.disable",
            "p.enable", "c.enable", "p.frame", "c.frame", "p.late", "c.late",
            "p.disable", "c.disable", "c.destroy", "p.destroy",
        }, Probe.Calls);
    }
}
