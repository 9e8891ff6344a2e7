/// <summary>Holds its object at the world's forward orientation after every frame, whatever its parent does;
/// a canvas on the object is given the scene's main camera on creation.</summary>
public sealed class LookAt : Component
{
    protected override void OnCreate()
    {
        var canvas = Get<UiCanvas>();
        if (canvas != null) canvas.Camera = CameraView.FindMain(World.Scene);
    }

    protected override void OnLateFrame() => Transform.Forward = Vector3.UnitZ;
}
