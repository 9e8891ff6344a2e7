using System.Numerics;

namespace Velmora.Core;

/// <summary>Walks its object over the scene's walkable grid to a destination, around obstacles.</summary>
public sealed class NavigationAgent : Component
{
    public float Speed = 3.5f;
    public float Acceleration = 8f;
    public float StoppingDistance;

    /// <summary>Degrees per second.</summary>
    public float AngularSpeed = 120f;

    public Vector3 Destination
    {
        get => throw new NotImplementedException();
        set => throw new NotImplementedException();
    }

    public void SetDestination(Vector3 destination) => Destination = destination;
}
