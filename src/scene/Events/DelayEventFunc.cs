/// <summary>Raises <see cref="MainEvents"/> a fixed time after each request (or after start); requests never merge.</summary>
public sealed class DelayEventFunc : Component
{
    public bool startOnStart;
    public float delayTime;
    public DesignerEvent MainEvents = new();

    protected override void OnBegin()
    {
        if (startOnStart) StartRoutine(Delay());
    }

    public void startTimerForEvent() => StartRoutine(Delay());

    /// <summary>Destroys this object and everything on it.</summary>
    public void DestroyThis() => World.Destroy(Object);

    private IEnumerator<Wait> Delay()
    {
        yield return Wait.ForSeconds(delayTime);
        MainEvents.Raise();
    }
}
