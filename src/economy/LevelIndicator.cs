/// <summary>Shows the level number on a label.</summary>
public sealed class LevelIndicator : Component
{
    public UiLabel levelText = null!;

    public void SetLevel(int level) => levelText.Text = TextFormat.Format("LEVEL {0}", level);
}
