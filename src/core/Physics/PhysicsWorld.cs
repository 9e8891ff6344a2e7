using System.Numerics;

namespace Velmora.Core;

/// <summary>The rigid-body simulation behind the scene's bodies and colliders.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameWorld world) { }

    /// <summary>Fills the buffer with the colliders on the mask's layers within the radius of the point, in a stable order; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, LayerMask mask, Collider[] results) => throw new NotImplementedException();

    /// <summary>The colliders on the mask's layers within the radius of the point, in a stable order.</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, LayerMask mask) => throw new NotImplementedException();

    /// <summary>Advances the simulation one fixed step and dispatches the step's contacts.</summary>
    internal void Step(float seconds) { }
}
