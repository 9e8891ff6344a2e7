/// <summary>Shows the level number on a label, or the name of a side level.</summary>
public sealed class LevelIndicator : Component
{
    public UiLabel levelText = null!;

    public void SetLevel(int level) => levelText.Text = TextFormat.Format("LEVEL {0}", level);

    public void SetTitle(string title) => levelText.Text = title;
}
