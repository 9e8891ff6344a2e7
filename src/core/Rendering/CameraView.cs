namespace Velmora.Core;

/// <summary>A camera looking along its object's forward axis; the scene's main camera is the one the window shows.</summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public Colour ClearColor = new(0.53f, 0.72f, 0.9f);

    public bool IsMain = true;
}
