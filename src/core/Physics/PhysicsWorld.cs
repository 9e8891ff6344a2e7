namespace Velmora.Core;

/// <summary>The rigid-body simulation behind the scene's bodies and colliders.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(GameWorld world) { }

    /// <summary>Advances the simulation one fixed step and dispatches the step's contacts.</summary>
    internal void Step(float seconds) { }
}
