using System.Numerics;

namespace Velmora.Core;

/// <summary>A camera looking along its object's forward axis; the scene's main camera is the one the window shows.</summary>
public sealed class CameraView : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public Colour ClearColor = new(0.53f, 0.72f, 0.9f);

    public bool IsMain = true;

    /// <summary>Distance to the near clipping plane.</summary>
    public float NearClip = 0.1f;

    /// <summary>Distance to the far clipping plane.</summary>
    public float FarClip = 500f;

    /// <summary>The first active camera marked main, depth first over the scene; else the first active camera; else null.</summary>
    public static CameraView? FindMain(Scene scene)
    {
        CameraView? fallback = null;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = Search(roots[i], ref fallback);
            if (found != null) return found;
        }
        return fallback;
    }

    /// <summary>World to view space: x right, y up, z along the view direction.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View space to clip space, depth -1 at the near plane to 1 at the far plane (row vectors, like <see cref="ViewMatrix"/>).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        var f = 1f / MathF.Tan(Maths.Clamp(FieldOfView, 1f, 179f) * Maths.RadiansPerDegree * 0.5f);
        var near = MathF.Max(NearClip, 1e-4f);
        var far = MathF.Max(FarClip, near * 2f);
        var a = (far + near) / (far - near);
        var b = -2f * far * near / (far - near);
        return new Matrix4x4(
            f / MathF.Max(aspect, 1e-4f), 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, a, 1f,
            0f, 0f, b, 0f);
    }

    /// <summary>Projects a world point to window pixels (origin top left); false when it lies behind the near plane.</summary>
    public bool ProjectToScreen(Vector3 world, Vector2 screenSize, out Vector2 screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screenSize.X / screenSize.Y));
        if (clip.W < NearClip)
        {
            screen = default;
            return false;
        }
        screen = new Vector2((clip.X / clip.W + 1f) * 0.5f * screenSize.X, (1f - clip.Y / clip.W) * 0.5f * screenSize.Y);
        return true;
    }

    private static CameraView? Search(SceneObject obj, ref CameraView? fallback)
    {
        if (!obj.ActiveInScene) return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not CameraView camera || !camera.IsEnabledInScene) continue;
            if (camera.IsMain) return camera;
            fallback ??= camera;
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = Search(children[i].Object, ref fallback);
            if (found != null) return found;
        }
        return null;
    }
}
