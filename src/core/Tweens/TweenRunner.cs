namespace Velmora.Core;

/// <summary>Advances the running value and transform tweens once per frame.</summary>
public sealed class TweenRunner
{
    internal TweenRunner(GameWorld world) { }

    internal void Update() { }
}
