/// <summary>One tutorial step: starting it raises <see cref="OnStart"/> (and, with auto-completion, completes it after a delay);
/// completing it raises <see cref="OnComplete"/> and deactivates the step's object. Steps chain through their events.</summary>
/// <remarks>
/// The launch at start only raises <see cref="OnStart"/>: it neither checks completion nor schedules it. Completing has no
/// guard of its own, so a second completion raises <see cref="OnComplete"/> again; a completed step never starts again.
/// </remarks>
public sealed class TutorialTrigger : Component
{
    public bool launchOnEnable;
    public bool autoComplete;
    public float autoCompleteDelay = 1f;
    private bool complete;
    public DesignerEvent OnStart = new();
    public DesignerEvent OnComplete = new();

    protected override void OnBegin()
    {
        if (launchOnEnable) OnStart.Raise();
    }

    public void StartTutorialSection()
    {
        if (complete) return;
        OnStart.Raise();
        if (autoComplete) CallLater(nameof(CompleteTutorialSection), autoCompleteDelay);
    }

    public void CompleteTutorialSection()
    {
        complete = true;
        OnComplete.Raise();
        Object.Deactivate();
    }
}
