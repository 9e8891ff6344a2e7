/// <summary>Sends a body on by one frame's offset through move-to-position, building on a move that no physics step has taken yet.</summary>
/// <remarks>
/// Frames outnumber physics steps at high frame rates; replacing an untaken target would drop that frame's motion,
/// so a swarm would fly slower the faster the game draws.
/// </remarks>
internal struct BodyMover
{
    private Vector3 _target;
    private long _requestedAtStep;
    private bool _pending;

    public void MoveBy(RigidBody body, Vector3 offset) => MoveBy(body, body.Transform.Position, offset, body.World.Clock.PhysicsSteps);

    /// <summary><see cref="MoveBy(RigidBody, Vector3)"/> for a body whose object is known to be at <paramref name="position"/>, the world having taken that many physics steps.</summary>
    public void MoveBy(RigidBody body, Vector3 position, Vector3 offset, long steps)
    {
        var from = _pending && _requestedAtStep == steps ? _target : position;
        _target = from + offset;
        _requestedAtStep = steps;
        _pending = true;
        body.MoveTo(_target);
    }
}
