/// <summary>Shows objects (a lit rim) while the player stands in this object's trigger, whether or not anything else happens there.</summary>
public sealed class PadPresence : Component
{
    public List<SceneObject> showWhileOn = new();

    private int _inside;

    public bool PlayerOn => _inside > 0;

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.HasTag("Player")) return;
        _inside++;
        Show(true);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (!other.Object.HasTag("Player") || _inside == 0) return;
        _inside--;
        if (_inside == 0) Show(false);
    }

    // A contact ended by switching off raises no exit: a station switched off forgets who stood on it.
    protected override void OnDisabled()
    {
        _inside = 0;
        Show(false);
    }

    private void Show(bool shown)
    {
        for (var i = 0; i < showWhileOn.Count; i++)
            if (showWhileOn[i] is { IsDestroyed: false } obj) obj.Activate(shown);
    }
}
