namespace Velmora.Tools.Autoplay;

/// <summary>
/// Plays the game through the input a player has: it reads the scene, decides, and then only moves the stick
/// (the movement axes and the on-screen joystick the player reads) and clicks buttons with the pointer where they are drawn.
/// </summary>
/// <remarks>Call <see cref="Drive"/> before every frame, after the host has fed its own input.</remarks>
internal sealed class Autopilot
{
    private readonly ScenePerception _perception = new();
    private readonly PilotBrain _brain = new();
    private readonly Steering _steering = new();
    private readonly PointerClicker _clicker = new();
    private readonly Situation _seen = new();

    public Autopilot(GameWorld world) => world.Scenes.SceneUnloaded += _ => Forget();

    public void Drive(GameWorld world)
    {
        var now = world.Clock.GameTime;
        _perception.Read(world, _seen);
        var plan = _clicker.Busy ? Plan.Wait : _brain.Decide(_seen, now);
        if (plan.Kind == PlanKind.Click) _clicker.Click(plan.Point);
        _clicker.Apply(world.Input);
        var axes = _steering.Axes(plan, _seen, now);
        world.Input.SetAxis("Horizontal", axes.X);
        world.Input.SetAxis("Vertical", axes.Y);
        _seen.Joystick?.Feed(axes.X, axes.Y);
    }

    private void Forget()
    {
        _perception.Forget();
        _seen.Forget();
        _brain.Forget();
        _steering.Forget();
    }
}
