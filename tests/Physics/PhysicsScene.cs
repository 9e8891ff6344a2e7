using Velmora.Tests.Runtime;

namespace Velmora.Tests.Physics;

public enum BodyKind
{
    Static,
    Kinematic,
    Dynamic,
}

/// <summary>A world stepped once per frame with helpers to build bodies and read the contacts they hear.</summary>
public sealed class PhysicsScene : IDisposable
{
    private readonly WorldFixture _fixture = new(Clock.PhysicsStep);

    public GameWorld World => _fixture.World;
    public LogCapture Console => _fixture.Console;

    /// <summary>Contact callbacks heard by every <see cref="ContactLog"/>, as "Hearer event Other".</summary>
    public List<string> Heard { get; } = new();

    public void Steps(int count) => _fixture.Frames(count);

    /// <summary>An object with one collider, a body of the given kind (none for static), gravity off, and a contact log.</summary>
    public Collider Add(string name, Vector3 position, BodyKind kind = BodyKind.Static, float radius = 0.5f,
        bool trigger = false, ColliderShape shape = ColliderShape.Sphere, int layer = 0)
    {
        var obj = World.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        if (kind != BodyKind.Static)
        {
            var rb = obj.Add<RigidBody>();
            rb.IsKinematic = kind == BodyKind.Kinematic;
            rb.UseGravity = false;
        }
        var collider = obj.Add<Collider>();
        collider.Shape = shape;
        collider.Radius = radius;
        collider.Size = new Vector3(2f * radius);
        collider.IsTrigger = trigger;
        obj.Add<ContactLog>().Heard = Heard;
        return collider;
    }

    public void Dispose() => _fixture.Dispose();
}

/// <summary>Writes down every contact callback its object hears.</summary>
public sealed class ContactLog : Component
{
    public List<string> Heard = new();
    public List<Contact> Contacts { get; } = new();

    protected override void OnTriggerEntered(Collider other) => Heard.Add($"{Name} enters {other.Name}");
    protected override void OnTriggerExited(Collider other) => Heard.Add($"{Name} exits {other.Name}");

    protected override void OnCollisionEntered(Contact contact)
    {
        Heard.Add($"{Name} hits {contact.Other.Name}");
        Contacts.Add(contact);
    }

    protected override void OnCollisionStaying(Contact contact)
    {
        Heard.Add($"{Name} touches {contact.Other.Name}");
        Contacts.Add(contact);
    }
}

/// <summary>Moves its kinematic body by a fixed velocity through move-to-position, every physics step.</summary>
public sealed class Glide : Component
{
    public Vector3 Velocity;

    protected override void OnPhysicsStep()
    {
        var rb = Get<RigidBody>()!;
        rb.MoveTo(Transform.Position + Velocity * World.Clock.FrameSeconds);
    }
}
