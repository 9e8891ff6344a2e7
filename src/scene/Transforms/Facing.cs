/// <summary>Holds its object looking along a fixed world direction, upright, after every frame.</summary>
public sealed class Facing : Component
{
    public Vector3 dir = new(0f, 0f, -1f);

    protected override void OnLateFrame() => Transform.Forward = dir;
}
