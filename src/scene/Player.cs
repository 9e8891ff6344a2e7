/// <summary>The prototype level's player: a rigid body pushed along the world axes by the on-screen stick, a camera kept
/// behind it, and a health slider that touches wear down one point at a time.</summary>
public sealed class Player : Component
{
    private const int FullHealth = 100;
    private const float HitCoolDown = 0.1f;

    /// <summary>Velocity gained per second with the stick pushed all the way.</summary>
    public float speed;

    public CameraView? followCam;
    public ScreenJoystick? moveStick;
    public RigidBody? rb;

    /// <summary>Shows health / 100; its range is taken to be 0..1.</summary>
    public UiSlider? playerHealth;

    /// <summary>How far back along its view direction the camera stays from the player.</summary>
    public float distBetCamAndPlayer;

    public SceneObject? playerDeadText;

    private int defPlayerHealth = FullHealth;
    private bool reducePlayerHealth;
    private bool playerDead;

    public int Health => defPlayerHealth;

    public bool IsDead => playerDead;

    protected override void OnBegin()
    {
        reducePlayerHealth = true;
        playerDead = false;
        defPlayerHealth = FullHealth;
    }

    protected override void OnPhysicsStep()
    {
        if (playerDead || moveStick == null) return;
        var d = Vector3.UnitZ * moveStick.Vertical + Vector3.UnitX * moveStick.Horizontal;
        // A centred stick gives no direction to look along: the player keeps its facing.
        if (d != Vector3.Zero) Transform.Face(Transform.Position + Vector3.Normalize(d));
        rb?.AddToVelocity(d * (speed * World.Clock.FrameSeconds));
    }

    protected override void OnFrame()
    {
        if (followCam == null) return;
        var camera = followCam.Transform;
        camera.Position = Transform.Position - camera.Forward * distBetCamAndPlayer;
    }

    /// <summary>Takes one point of health, at most once per cool-down; the last point kills the player.</summary>
    public void ReducePlayerHealth()
    {
        if (!reducePlayerHealth || playerDead) return;
        defPlayerHealth--;
        var shown = Maths.ClampUnit(defPlayerHealth / (float)FullHealth);
        if (playerHealth != null)
        {
            playerHealth.Value = shown;
            shown = playerHealth.Value;
        }
        if (shown <= 0f)
        {
            playerDead = true;
            playerDeadText?.Activate();
            playerHealth?.Object.Deactivate();
            return;
        }
        CallLater(nameof(MakePlayerHealthRedusable), HitCoolDown);
        reducePlayerHealth = false;
    }

    public void MakePlayerHealthRedusable() => reducePlayerHealth = true;
}
