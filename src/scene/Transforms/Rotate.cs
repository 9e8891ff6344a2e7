/// <summary>Spins its object about the world's vertical axis at 45 degrees per second.</summary>
public sealed class Rotate : Component
{
    private const float DegreesPerSecond = 45f;
    private static readonly Vector3 Axis = new(0f, 360f, 0f);

    protected override void OnFrame() => Transform.Turn(Axis, DegreesPerSecond * World.Clock.FrameSeconds, RelativeTo.World);
}
