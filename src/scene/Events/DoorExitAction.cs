/// <summary>A doorway: when the player leaves its trigger, tells by the player's facing whether it walked in (toward +z)
/// or out (toward -z); facing straight across tells nothing.</summary>
public sealed class DoorExitAction : Component
{
    public DesignerEvent OnDoorEnter = new();
    public DesignerEvent OnDoorExit = new();

    protected override void OnTriggerExited(Collider other)
    {
        if (!other.Object.HasTag("Player")) return;
        var f = Vector3.Dot(other.Object.Transform.Forward, Vector3.UnitZ);
        if (f > 0f)
        {
            OnDoorEnter.Raise();
        }
        else if (f < 0f)
        {
            Log.Line("Exit");
            OnDoorExit.Raise();
        }
    }
}
