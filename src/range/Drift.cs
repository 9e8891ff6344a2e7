/// <summary>Carries its object at a constant velocity, turning back every <see cref="period"/> seconds (never when 0).</summary>
public sealed class Drift : Component
{
    public Vector3 velocity = new(1f, 0f, 0f);
    public float period;

    private RigidBody? _body;
    private float _elapsed;

    protected override void OnCreate()
    {
        _body = Get<RigidBody>();
    }

    protected override void OnPhysicsStep()
    {
        var dt = World.Clock.FrameSeconds;
        _elapsed += dt;
        if (period > 0f && _elapsed >= period)
        {
            _elapsed -= period;
            velocity = -velocity;
        }
        var next = Transform.Position + velocity * dt;
        if (_body != null) _body.MoveTo(next);
        else Transform.Position = next;
    }
}
