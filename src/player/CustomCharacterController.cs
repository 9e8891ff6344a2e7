/// <summary>The player's movement: the on-screen joystick or the keyboard axes, taken relative to the camera's view,
/// drive the character at the run speed; <see cref="StopMoving"/> holds it.</summary>
/// <remarks>Without a camera, or in joystick mode without a joystick, there is no direction to move in: the character stays put.</remarks>
public sealed class CustomCharacterController : CharacterMover
{
    /// <summary>Source of the joystick axes; found in the scene on creation when not set.</summary>
    public ScreenJoystick? joystick;

    /// <summary>True: joystick input; false: the keyboard axes. Chosen once, on creation.</summary>
    public bool useJoystick = true;

    /// <summary>The camera whose horizontal view direction counts as forward for the input.</summary>
    public Transform? playerCamera;

    private float _walkSpeed = 2.5f;
    private float _runSpeed = 5f;

    /// <summary>While true, the input produces no movement.</summary>
    public bool StopMoving;

    private Action? InputHandler;

    /// <summary>Selects the walk speed; nothing sets it, so the run speed is in use.</summary>
    public bool walk { get; private set; }

    /// <summary>Speed while walking; never stored below 0.</summary>
    public float walkSpeed
    {
        get => _walkSpeed;
        set => _walkSpeed = NotNegative(value);
    }

    /// <summary>Speed while running; never stored below 0.</summary>
    public float runSpeed
    {
        get => _runSpeed;
        set => _runSpeed = NotNegative(value);
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (useJoystick)
        {
            joystick ??= World.FindSingle<ScreenJoystick>();
            InputHandler += JoystickInput;
        }
        else
        {
            InputHandler += KeyboardInput;
        }
    }

    public override void ValidateSettings()
    {
        base.ValidateSettings();
        _walkSpeed = NotNegative(_walkSpeed);
        _runSpeed = NotNegative(_runSpeed);
    }

    protected override void InputStep() => InputHandler?.Invoke();

    protected override Vector3 ComputeDesiredVelocity()
    {
        MaxSpeed = GetTargetSpeed();
        return base.ComputeDesiredVelocity();
    }

    protected override void AnimateStep()
    {
        if (Animator == null) return;
        var local = Transform.ToLocalDirection(MovementDirection);
        Animator.SetFlag("Run", local.X != 0f || local.Z != 0f);
    }

    protected override void OnDestroyed() => InputHandler = null;

    private float GetTargetSpeed() => walk ? _walkSpeed : _runSpeed;

    private void JoystickInput()
    {
        if (StopMoving || joystick == null)
        {
            MovementDirection = Vector3.Zero;
            return;
        }
        MovementDirection = Maths.NormalizeSafe(CameraRelative(joystick.Horizontal, joystick.Vertical));
    }

    /// <summary>The keyboard's direction keeps its length: both axes held give a diagonal longer than 1.</summary>
    private void KeyboardInput()
    {
        if (StopMoving)
        {
            MovementDirection = Vector3.Zero;
            return;
        }
        var input = World.Input;
        MovementDirection = CameraRelative(input.Axis("Horizontal"), input.Axis("Vertical"));
    }

    /// <summary>The axes turned so that up is away from the camera along the ground and right is the camera's right.</summary>
    private Vector3 CameraRelative(float horizontal, float vertical)
    {
        if (playerCamera == null || playerCamera.Object.IsDestroyed) return Vector3.Zero;
        var forward = playerCamera.Forward;
        var view = Maths.Facing(new Vector3(forward.X, 0f, forward.Z), Maths.Up);
        return Vector3.Transform(new Vector3(horizontal, 0f, vertical), view);
    }

    private static float NotNegative(float value) => float.IsNaN(value) ? 0f : MathF.Max(0f, value);
}
