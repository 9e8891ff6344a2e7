/// <summary>A standalone flying effect: once <see cref="go"/> is set (or space is pressed) it flies to its target and is gone on arrival.</summary>
public sealed class CashCollectEffect : Component
{
    public bool go;
    public Transform target = null!;
    public float speed;

    protected override void OnFrame()
    {
        if (World.Input.WasPressed(Key.Space)) go = true;
        if (!go) return;
        var goal = target.Position;
        Transform.Position = Maths.StepToward(Transform.Position, goal, speed * World.Clock.FrameSeconds);
        if (Vector3.Distance(Transform.Position, goal) < 0.001f) World.Destroy(Object);
    }
}
