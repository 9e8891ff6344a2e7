namespace Velmora.Showcase;

/// <summary>Runs its object round a circle on the ground, facing the way it goes, with the animator's "Run" flag on.</summary>
public sealed class ShowcaseRunner : Component
{
    public Vector3 center;
    public float radius = 5f;

    /// <summary>Units per second along the circle; negative runs the other way.</summary>
    public float speed = 4f;

    private PoseAnimator? _animator;
    private float _angle;

    protected override void OnBegin()
    {
        _animator = Get<PoseAnimator>();
        _animator?.SetFlag("Run", true);
        Place();
    }

    protected override void OnFrame()
    {
        if (radius <= 0f) return;
        _angle += speed / radius * World.Clock.FrameSeconds;
        Place();
    }

    private void Place()
    {
        var offset = new Vector3(MathF.Sin(_angle), 0f, MathF.Cos(_angle)) * radius;
        Transform.Position = center + offset;
        // Tangent of the circle in the direction of travel.
        var heading = new Vector3(MathF.Cos(_angle), 0f, -MathF.Sin(_angle)) * MathF.Sign(speed == 0f ? 1f : speed);
        Transform.Rotation = Maths.Facing(heading);
    }
}
