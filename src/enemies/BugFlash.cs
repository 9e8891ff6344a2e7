using System.Collections;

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

    private Flash? _flash;
    private RoutineHandle _flashRun;

    // The first flash's steps are made with the bug, not at its first hit.
    protected override void OnCreate() => _flash ??= new Flash(this);

    /// <summary>True: one flash now; false: cancels every scheduled run (a repeating flash stops).</summary>
    public void ToggleBlink(bool val)
    {
        if (val) MaterialFlashOnce();
        else CancelAllCalls();
    }

    public void StartDecHealtInvoker() => StartDecreasingHealth.Raise();

    public void StopDecHealtInvoker() => StopDecreasingHealth.Raise();

    /// <summary>One flash now, then one every 0.2 s until stopped.</summary>
    public void StartDecHealth()
    {
        MaterialFlashOnce();
        CallRepeatedly(nameof(MaterialFlashOnce), 0.2f, 0.2f);
    }

    public void StopDecHealth() => CancelAllCalls();

    /// <summary>Starts one flash while the object is active; a switched-off object ends its repeating flash instead.</summary>
    /// <remarks>The last flash's steps are run again once it has finished, so a bug flashing five times a second allocates nothing.</remarks>
    public void MaterialFlashOnce()
    {
        if (!Object.IsActive)
        {
            CancelAllCalls();
            return;
        }
        if (!Object.ActiveInScene) return;
        if (_flash == null || _flashRun.IsRunning) _flash = new Flash(this);
        _flash.Reset();
        _flashRun = StartRoutine(_flash);
    }

    /// <summary>One flash: the flash material for 0.1 s and the rest of that frame, then the normal one.</summary>
    public IEnumerator<Wait> MaterialFlashCoroutine() => new Flash(this);

    private void Paint(Material material)
    {
        for (var i = 0; i < meshRendererInstance.Count; i++) meshRendererInstance[i].Material = material;
    }

    /// <summary>The steps of one flash, as a routine that can be started again from the beginning.</summary>
    private sealed class Flash(BugFlash owner) : IEnumerator<Wait>
    {
        private int _step;

        public Wait Current { get; private set; }

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    if (owner.temp == 0) owner.OnFirstFlashCall?.Raise();
                    owner.Paint(owner.mat_2);
                    Current = Wait.ForSeconds(0.1f);
                    return true;
                case 1:
                    Current = Wait.EndOfFrame;
                    return true;
                case 2:
                    owner.Paint(owner.mat_1);
                    owner.temp = 1;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        public void Dispose()
        {
        }
    }
}
