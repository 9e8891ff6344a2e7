/*
 * Copies progress ratios from the scene's GameContrroller to a slider, taken from its own object
 * when none is assigned.
 */
namespace com.Quorvane.Velmora;

/// <summary>Shows the level's kill progress on a slider.</summary>
public sealed class ProgressBar : Component
{
    public UiSlider? progressBar;

    protected override void OnCreate()
    {
        World.FindSingle<GameContrroller>()?.SubscribeToProgress(ProgressHandler);
        progressBar ??= Get<UiSlider>();
    }

    public void ProgressHandler(float ratio)
    {
        // A ratio of 0f / 0f is NaN, so it shows as 0.
        if (progressBar != null) progressBar.Value = float.IsFinite(ratio) ? ratio : 0f;
    }
}
