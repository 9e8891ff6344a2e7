using com.Quorvane.Velmora;

/// <summary>Shows beside the progress bar how many of the level's bugs are still up ("12 BUGS LEFT", then "ALL BUGS DOWN").</summary>
public sealed class BugsLeftLabel : Component
{
    public UiLabel? label;

    private GameContrroller? _level;
    private int _shown = -1;

    // The text for every count up to the most bugs the level has held, made as its bugs register, so a kill in play makes none.
    private readonly CountTexts _texts = new(static left => left switch
    {
        0 => "ALL BUGS DOWN",
        1 => "1 BUG LEFT",
        _ => TextFormat.Format("{0} BUGS LEFT", left),
    });

    protected override void OnCreate() => label ??= Get<UiLabel>();

    protected override void OnBegin() => _level = World.FindSingle<GameContrroller>();

    protected override void OnFrame()
    {
        if (_level == null || label == null) return;
        var left = Math.Max(_level.enemyCount, 0);
        if (left == _shown) return;
        _shown = left;
        label.Text = _texts.For(left);
    }
}
