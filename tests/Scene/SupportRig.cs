using Velmora.Tests.Runtime;

namespace Velmora.Tests.Scene;

/// <summary>A world with one physics step per frame, trigger volumes, a player body moved by hand, and a timeline of
/// designer events heard.</summary>
public sealed class SupportRig : IDisposable
{
    private readonly bool _ownsFixture;
    private double _t0;

    /// <summary>On a fresh world, or on one that another rig owns.</summary>
    public SupportRig(WorldFixture? fixture = null)
    {
        _ownsFixture = fixture == null;
        F = fixture ?? new WorldFixture(Clock.PhysicsStep);
    }

    public WorldFixture F { get; }
    public GameWorld World => F.World;

    /// <summary>What was heard, as "name @seconds" since <see cref="Begin"/>.</summary>
    public List<string> Heard { get; } = new();

    public double Now => Math.Round(World.Clock.GameTime - _t0, 2);

    /// <summary>Runs one frame so that everything built has started, then counts time from there.</summary>
    public void Begin()
    {
        F.Frames(1);
        _t0 = World.Clock.GameTime;
    }

    /// <summary>Counts time from the next frame on: what that frame reports happens at 0.</summary>
    public void ZeroAtNextFrame() => _t0 = World.Clock.GameTime + F.FrameSeconds;

    public void Hear(DesignerEvent e, string name) => e.Subscribe(() => Heard.Add($"{name} @{Now}"));

    /// <summary>Ticks frames until <see cref="Now"/> has reached the time.</summary>
    public void RunTo(double seconds)
    {
        while (World.Clock.GameTime - _t0 + 1e-4 < seconds) F.Frames(1);
    }

    /// <summary>A kinematic capsule tagged "Player", away from every volume, built inactive so components can be set up first.</summary>
    public SceneObject Player(string tag = "Player")
    {
        var obj = World.CreateObject("Player", active: false);
        obj.Tag = tag;
        obj.Transform.Position = Away;
        var body = obj.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var collider = obj.Add<Collider>();
        collider.Shape = ColliderShape.Capsule;
        collider.Radius = 0.35f;
        collider.Height = 1.8f;
        collider.Center = new Vector3(0f, 0.9f, 0f);
        return obj;
    }

    public static readonly Vector3 Away = new(0f, 0f, -20f);

    /// <summary>A static trigger box 4 wide at the origin (or where given).</summary>
    public SceneObject Volume(string name, string tag = "Untagged", Vector3 position = default, bool active = true)
    {
        var obj = World.CreateObject(name, active: active);
        obj.Tag = tag;
        obj.Transform.Position = position;
        var collider = obj.Add<Collider>();
        collider.Shape = ColliderShape.Box;
        collider.Size = new Vector3(4f, 3f, 4f);
        collider.Center = new Vector3(0f, 1.5f, 0f);
        collider.IsTrigger = true;
        return obj;
    }

    /// <summary>Puts the object at a position and runs one frame, whose physics step reports the contacts.</summary>
    public void Walk(SceneObject obj, Vector3 position)
    {
        obj.Transform.Position = position;
        F.Frames(1);
    }

    public void Dispose()
    {
        if (_ownsFixture) F.Dispose();
    }
}
