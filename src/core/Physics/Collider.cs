namespace Velmora.Core;

/// <summary>A collision volume on an object: trigger or solid. (Shapes, bounds and contacts come with the physics layer.)</summary>
public class Collider : Component
{
    public bool IsTrigger { get; set; }
}

/// <summary>One solid contact as a component hears it.</summary>
public readonly struct Contact
{
    public Contact(Collider other) => Other = other;

    /// <summary>The other object's collider.</summary>
    public Collider Other { get; }
}
