/// <summary>Leaves its parent for the scene's root on creation, keeping its place, so what it holds stops moving with the parent.</summary>
/// <remarks>A player template keeps its guns' bullet pools under such an object: bullets in flight do not follow the player.</remarks>
public sealed class DetachFromParent : Component
{
    protected override void OnCreate() => Transform.AttachTo(null);
}
