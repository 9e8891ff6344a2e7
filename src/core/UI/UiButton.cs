namespace Velmora.Core;

/// <summary>A clickable rectangle that raises its designer event.</summary>
public sealed class UiButton : UiElement
{
    public Colour Color = new(0.2f, 0.6f, 1f);
    public bool AcceptsClicks = true;

    /// <summary>Drawn as unavailable while still taking clicks, so that pressing it can answer why.</summary>
    public bool LooksUnavailable;

    /// <summary>The sound a click makes (a file name under sounds/); empty for none.</summary>
    public string ClickSound = "Button Click";

    /// <summary>Holds the keyboard and gamepad focus of its menu; drawn with a ring.</summary>
    public bool Focused { get; set; }

    /// <summary>Raised when the pointer clicks this button and no higher button.</summary>
    public DesignerEvent OnClick = new();

    /// <summary>Raises the click as the pointer does, logging and surviving a failing listener.</summary>
    public void Click()
    {
        try
        {
            if (ClickSound.Length > 0) World.Sound.Play(ClickSound);
            OnClick.Raise();
        }
        catch (Exception e)
        {
            World.ReportException(this, e);
        }
    }
}
