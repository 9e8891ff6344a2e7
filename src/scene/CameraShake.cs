using com.Quorvane.Velmora;
using Velmora.Settings;

/// <summary>Jolts the camera for a moment when the player is stung, unless the player has turned camera shake off.</summary>
/// <remarks>Put it after the camera's <see cref="FollowCamera"/>: it takes last frame's jolt back before the follow moves
/// the camera, and adds this frame's after, so the follow never sees it. The jolt is a fixed wobble, not a random one,
/// so it leaves the game's random sequence alone.</remarks>
public sealed class CameraShake : Component
{
    public float strength = 0.22f;
    public float seconds = 0.3f;

    private PlayerController? _player;
    private float _left;
    private Vector3 _applied;

    /// <summary>Starts a jolt (or starts it again).</summary>
    public void Shake() => _left = seconds;

    protected override void OnBegin()
    {
        _player = World.FindSingle<PlayerController>();
        if (_player != null) _player.OnHit += Shake;
    }

    protected override void OnFrame()
    {
        Transform.Position -= _applied;
        _applied = Vector3.Zero;
    }

    protected override void OnLateFrame()
    {
        if (_left <= 0f) return;
        _left -= World.Clock.FrameSeconds;
        if (!GameSettings.Current.CameraShake || _left <= 0f || seconds <= 0f) return;
        var t = (float)World.Clock.GameTime * 60f;
        var fade = _left / seconds;
        _applied = new Vector3(MathF.Sin(t * 1.7f), MathF.Sin(t * 2.3f + 1f), MathF.Sin(t * 1.3f + 2f) * 0.5f) * (strength * fade);
        Transform.Position += _applied;
    }

    protected override void OnDestroyed()
    {
        if (_player != null) _player.OnHit -= Shake;
    }
}
