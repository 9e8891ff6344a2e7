namespace Velmora.Core;

/// <summary>Evaluates the scene's animators once per frame, before the IK pass.</summary>
public sealed class AnimationSystem
{
    internal AnimationSystem(GameWorld world) { }

    internal void Evaluate() { }
}
