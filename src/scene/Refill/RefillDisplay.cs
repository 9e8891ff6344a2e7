using com.Quorvane.Base.Gameplay.Shooting;
using com.Quorvane.Velmora;

/// <summary>Makes a refill station read in the window: while a run goes on, shows the station's refill objects and fills
/// its gauge by the shared ammunition against the capacity.</summary>
/// <remarks>Listens to the station's events from code, so the scene's own calls on them can be replaced freely.</remarks>
public sealed class RefillDisplay : Component
{
    public List<SceneObject> showWhileRefilling = new();
    public UiImage? gauge;

    private bool _showing;

    protected override void OnCreate()
    {
        var station = Get<RefillArea>();
        if (station == null) return;
        station.OnRefillStart.Subscribe(Show);
        station.OnRefillEnd.Subscribe(Hide);
    }

    /// <summary>A station switched off mid-run raises no end: the display goes back to idle by itself.</summary>
    protected override void OnDisabled() => Hide();

    private void Show()
    {
        SetShown(true);
        if (!_showing) GunController.OnTotalBulletsUpdate += Fill;
        _showing = true;
        Fill(GunController.totalBullets);
    }

    private void Hide()
    {
        if (_showing) GunController.OnTotalBulletsUpdate -= Fill;
        _showing = false;
        SetShown(false);
    }

    private void SetShown(bool shown)
    {
        for (var i = 0; i < showWhileRefilling.Count; i++)
            if (showWhileRefilling[i] is { IsDestroyed: false } obj) obj.Activate(shown);
    }

    private void Fill(int total)
    {
        if (gauge == null || gauge.IsDestroyed) return;
        var capacity = GunController.maxBullets;
        gauge.FillAmount = capacity > 0 ? total / (float)capacity : 0f;
    }
}
