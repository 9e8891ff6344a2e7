/// <summary>
/// Flashes a bug: swaps its renderers to the flash material for a moment, once or five times a second,
/// and raises the health-drain events that detector volumes ask for.
/// </summary>
public sealed class BugFlash : Component
{
    public DesignerEvent StartDecreasingHealth = new();
    public DesignerEvent StopDecreasingHealth = new();
    public DesignerEvent OnFirstFlashCall = new();
    public int temp;
    public Material mat_1 = null!;
    public Material mat_2 = null!;
    public List<MeshVisual> meshRendererInstance = new();

    /// <summary>True: one flash now; false: cancels every scheduled run (a repeating flash stops).</summary>
    public void ToggleBlink(bool val)
    {
        if (val) MaterialFlashOnce();
        else CancelAllInvocations();
    }

    public void StartDecHealtInvoker() => StartDecreasingHealth.Invoke();

    public void StopDecHealtInvoker() => StopDecreasingHealth.Invoke();

    /// <summary>One flash now, then one every 0.2 s until stopped.</summary>
    public void StartDecHealth()
    {
        MaterialFlashOnce();
        InvokeRepeating(nameof(MaterialFlashOnce), 0.2f, 0.2f);
    }

    public void StopDecHealth() => CancelAllInvocations();

    /// <summary>Starts one flash while the object is active; a switched-off object ends its repeating flash instead.</summary>
    public void MaterialFlashOnce()
    {
        if (!Object.ActiveSelf)
        {
            CancelAllInvocations();
            return;
        }
        if (Object.ActiveInScene) StartRoutine(nameof(MaterialFlashCoroutine));
    }

    /// <summary>One flash: the flash material for 0.1 s and the rest of that frame, then the normal one.</summary>
    public IEnumerator<Wait> MaterialFlashCoroutine()
    {
        if (temp == 0) OnFirstFlashCall?.Invoke();
        for (var i = 0; i < meshRendererInstance.Count; i++) meshRendererInstance[i].Material = mat_2;
        yield return Wait.ForSeconds(0.1f);
        yield return Wait.EndOfFrame;
        for (var i = 0; i < meshRendererInstance.Count; i++) meshRendererInstance[i].Material = mat_1;
        temp = 1;
    }
}
