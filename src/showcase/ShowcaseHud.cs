/*
 * Advances one clock each frame and derives both the radial fill and the counter from it, while
 * the shape line is written once at start from the swarm's count.
 */
namespace Velmora.Showcase;

/// <summary>Keeps the showcase's heads-up display moving: a radial timer, a counter and a shape count.</summary>
public sealed class ShowcaseHud : Component
{
    public UiImage? timer;
    public UiLabel? counter;
    public UiLabel? shapes;
    public ShowcaseSwarm? swarm;

    /// <summary>Seconds per turn of the radial timer.</summary>
    public float period = 4f;

    private static readonly string[] Counts = BuildCounts();
    private float _time;
    /// <summary>
    /// Starts at -1, which no index equals, so the first value is written even when it is 0.
    /// </summary>
    private int _shown = -1;

    protected override void OnBegin()
    {
        if (shapes != null && swarm != null) shapes.Text = "Shapes " + swarm.count;
    }

    protected override void OnFrame()
    {
        _time += World.Clock.FrameSeconds;
        if (timer != null) timer.FillAmount = _time % period / period;
        // Counts 37 steps a second and wraps at the table's 1000 entries: at 30 s, 1110 wraps to
        // 110.
        var value = (int)(_time * 37f) % Counts.Length;
        if (counter == null || value == _shown) return;
        _shown = value;
        counter.Text = Counts[value];
    }

    private static string[] BuildCounts()
    {
        var counts = new string[1000];
        for (var i = 0; i < counts.Length; i++) counts[i] = "$ " + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return counts;
    }
}
