/// <summary>Counts beats in a routine and, after a delay, stores the count and raises <see cref="onSaved"/>; the sample scene's smoke check.</summary>
public sealed class BeatCounter : Component
{
    public float beatInterval = 0.5f;
    public float saveDelay = 2f;
    public string storeKey = "SampleBeats";
    public DesignerEvent onSaved = new();

    private int _beats;

    protected override void OnBegin()
    {
        StartRoutine(CountBeats());
        CallLater(nameof(SaveBeats), saveDelay);
    }

    private IEnumerator<Wait> CountBeats()
    {
        while (true)
        {
            yield return Wait.ForSeconds(beatInterval);
            _beats++;
        }
    }

    public void SaveBeats()
    {
        World.Store.WriteInt(storeKey, _beats);
        Log.Line("Saved {0} beats", _beats);
        onSaved.Raise();
    }
}
