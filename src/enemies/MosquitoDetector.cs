/// <summary>A trigger volume that tells every bug entering or leaving it to raise its health-drain events.</summary>
public sealed class MosquitoDetector : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.HasTag("Enemy")) FlashOf(other)?.StartDecHealtInvoker();
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Object.HasTag("Enemy")) FlashOf(other)?.StopDecHealtInvoker();
    }

    private BugFlash? FlashOf(Collider other)
    {
        var flash = other.Object.GetInChildren<BugFlash>();
        if (flash == null) Log.Error("{0}: {1} has no BugFlash to tell", this, other.Object);
        return flash;
    }
}
