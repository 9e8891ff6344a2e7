/*
 * Checks which component callbacks a world makes, in what order and how often, as objects are
 * created, switched on and off, destroyed or throw. A probe component writes each callback it gets
 * as "label.callback" into one static list, and can run an action of the test from inside its
 * frame or disable callback. The tests step a WorldFixture frame by frame and compare the list
 * with the expected sequence. Because the list outlives a test, it is cleared at the start of each
 * one, before any probe is added.
 */
namespace Velmora.Tests.Runtime;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
        public Action<Probe>? FrameDoes;
        public Action<Probe>? DisabledDoes;
        private void Note(string what) => Calls.Add(Label + "." + what);
        protected override void OnCreate() => Note("create");
        protected override void OnEnabled() => Note("enable");
        protected override void OnBegin() => Note("start");

        protected override void OnFrame()
        {
            // Noted before the action runs, so an action that throws still leaves its "frame"
            // entry in the list.
            Note("frame");
            FrameDoes?.Invoke(this);
        }

        protected override void OnLateFrame() => Note("late");

        protected override void OnDisabled()
        {
            Note("disable");
            DisabledDoes?.Invoke(this);
        }

        protected override void OnDestroyed() => Note("destroy");
    }

    private static Probe AddProbe(SceneObject obj, string label)
    {
        // Attached to an inactive object first, so that the label is set before any callback.
        var wasActive = obj.IsActive;
        obj.Deactivate();
        var probe = obj.Add<Probe>();
        probe.Label = label;
        // IsActive has to be the object's own switch, not its state under its parents: a child
        // below an inactive parent is switched back on here and gets create and enable later, when
        // the parent is activated. On an object that already holds live probes, this off and on
        // adds disable and enable entries for them, which the caller has to drop.
        obj.Activate(wasActive);
        return probe;
    }

    /// <summary>
    /// Copies before clearing, so the returned list keeps its entries and the next call reports
    /// only what happened in between.
    /// </summary>
    private static List<string> Take()
    {
        var calls = Probe.Calls.ToList();
        Probe.Calls.Clear();
        return calls;
    }

    [Fact]
    public void Callbacks_run_in_frame_order_and_follow_parent_activation()
    {
        using var f = new WorldFixture();
        Probe.Calls.Clear();
        var parent = f.World.CreateObject("Parent");
        var child = f.World.CreateObject("Child", parent.Transform);
        // Added to active objects, the probes get create and enable inside Add, before the label
        // is set; hence the four expected entries with nothing before the dot.
        var p = parent.Add<Probe>();
        p.Label = "p";
        child.Add<Probe>().Label = "c";
        f.Frames(1);
        parent.Deactivate();
        f.Frames(1);
        parent.Activate();
        // Destroyed between two frames, the pair gets no frame or late call in the next one:
        // disable runs from parent to child, then destroy from child to parent.
        f.World.Destroy(parent);
        f.Frames(1);

        Assert.Equal(new[]
        {
            ".create", ".enable", ".create", ".enable",
            "p.start", "c.start", "p.frame", "c.frame", "p.late", "c.late",
            "p.disable", "c.disable",
            "p.enable", "c.enable",
            "p.disable", "c.disable", "c.destroy", "p.destroy",
        }, Probe.Calls);
    }

    [Fact]
    public void Enable_and_disable_fire_only_when_the_effective_state_changes_and_create_and_start_only_once()
    {
        using var f = new WorldFixture();
        Probe.Calls.Clear();
        var parent = f.World.CreateObject("Parent", active: false);
        var child = f.World.CreateObject("Child", parent.Transform);
        var probe = AddProbe(child, "c");
        f.Frames(1);
        Assert.Empty(Take());

        parent.Activate();
        f.Frames(1);
        Assert.Equal(["c.create", "c.enable", "c.start", "c.frame", "c.late"], Take());

        // Only this first switch changes the effective state. At each later step the component,
        // its object or the parent is still off, so one disable and no enable is expected.
        probe.Enabled = false;
        parent.Deactivate();
        probe.Enabled = true;
        child.Deactivate();
        parent.Activate();
        f.Frames(1);
        Assert.Equal(["c.disable"], Take());

        child.Activate();
        child.Activate();
        f.Frames(1);
        Assert.Equal(["c.enable", "c.frame", "c.late"], Take());
    }

    [Fact]
    public void Object_created_during_a_frame_update_is_created_at_once_and_starts_and_updates_from_the_next_frame()
    {
        using var f = new WorldFixture();
        Probe.Calls.Clear();
        var spawner = AddProbe(f.World.CreateObject("Spawner"), "s");
        f.Frames(1);
        Take();
        spawner.FrameDoes = s =>
        {
            // Clears itself first, so that one object is spawned and not another in each later
            // frame.
            s.FrameDoes = null;
            AddProbe(f.World.CreateObject("Spawned"), "n");
        };

        f.Frames(1);
        Assert.Equal(["s.frame", "n.create", "n.enable", "s.late"], Take());
        f.Frames(1);
        Assert.Equal(["n.start", "s.frame", "n.frame", "s.late", "n.late"], Take());
    }

    [Theory]
    [InlineData("destroy at the end of the frame")]
    [InlineData("destroy now")]
    public void Object_destroyed_by_an_earlier_update_gets_no_more_callbacks_that_frame(string how)
    {
        using var f = new WorldFixture();
        Probe.Calls.Clear();
        var killer = AddProbe(f.World.CreateObject("Killer"), "k");
        var victim = f.World.CreateObject("Victim");
        AddProbe(victim, "v");
        AddProbe(f.World.CreateObject("Child", victim.Transform), "vc");
        f.Frames(1);
        Take();
        killer.FrameDoes = k =>
        {
            k.FrameDoes = null;
            if (how == "destroy now") f.World.DestroyNow(victim);
            else f.World.Destroy(victim);
        };

        f.Frames(2);

        // Neither sequence holds v.frame or vc.frame. They differ in when the end comes:
        // DestroyNow makes the callbacks inside the killer's update, Destroy after the late
        // updates.
        Assert.Equal(how == "destroy now"
            ? ["k.frame", "v.disable", "vc.disable", "vc.destroy", "v.destroy", "k.late", "k.frame", "k.late"]
            : ["k.frame", "k.late", "v.disable", "vc.disable", "vc.destroy", "v.destroy", "k.frame", "k.late"],
            Take());
        Assert.True(victim.IsDestroyed);
    }

    [Fact]
    public void Component_destroyed_inside_a_siblings_disable_leaves_the_other_siblings_disabled()
    {
        using var f = new WorldFixture();
        Probe.Calls.Clear();
        var obj = f.World.CreateObject("Holder");
        var a = AddProbe(obj, "a");
        var b = AddProbe(obj, "b");
        AddProbe(obj, "c");
        // Runs in the middle of the walk over the siblings, when a has already had its disable.
        // Destroying a here must neither make the walk skip c nor disable a twice.
        b.DisabledDoes = _ => f.World.Destroy(a);
        f.Frames(1);
        Take();

        obj.Deactivate();
        f.Frames(1);

        Assert.Equal(["a.disable", "b.disable", "c.disable", "a.destroy"], Take());
        Assert.True(a.IsDestroyed);
        Assert.DoesNotContain(a, obj.Components);
    }

    [Fact]
    public void Throwing_callback_is_logged_with_its_object_path_and_the_frame_goes_on()
    {
        using var f = new WorldFixture();
        Probe.Calls.Clear();
        var root = f.World.CreateObject("Level");
        var thrower = AddProbe(f.World.CreateObject("Gun", root.Transform), "g");
        AddProbe(f.World.CreateObject("Other"), "o");
        thrower.FrameDoes = _ => throw new InvalidOperationException("jammed");
        f.Frames(1);

        f.Frames(1);

        Assert.Equal(["g.start", "o.start", "g.frame", "o.frame", "g.late", "o.late", "g.frame", "o.frame", "g.late", "o.late"],
            Probe.Calls.Where(c => !c.EndsWith("create") && !c.EndsWith("enable")));
        // The action is not cleared, so it throws once in each of the two frames.
        Assert.Equal(2, f.World.ExceptionCount);
        Assert.All(f.Console.Errors, e =>
        {
            Assert.StartsWith("Level/Gun (Probe): ", e);
            Assert.Contains("jammed", e);
        });
    }
}
