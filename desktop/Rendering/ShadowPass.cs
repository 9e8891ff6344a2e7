using Raylib_cs;
using Velmora.Settings;

namespace Velmora.Desktop.Rendering;

/// <summary>Soft round shadows on the ground under characters, bugs and other small objects, in one run of instances; none without a ground.</summary>
internal sealed class ShadowPass : IDisposable
{
    /// <summary>Objects wider than this (scenery, floors) cast no blob.</summary>
    private const float MaxFootprint = 3f;

    private static readonly Matrix4x4 FlatOnGround = Matrix4x4.CreateRotationX(MathF.PI / 2f);

    private readonly MeshLibrary _meshes;
    private readonly InstancedDraw _draw;
    private readonly InstanceList _instances = new();

    public ShadowPass(MeshLibrary meshes)
    {
        _meshes = meshes;
        _draw = new InstancedDraw(ShaderTools.Load(ShaderSources.FlatVertex, ShaderSources.SoftSpotFragment));
        ShaderTools.WriteFloat(_draw.Shader, "softness", 0.6f);
    }

    public int Count => _instances.Count;

    /// <summary>Off casts none; low only characters and bugs (the animated figures); high every small object too.</summary>
    public ShadowQuality Quality { get; set; } = ShadowQuality.High;

    /// <summary>Lays out the blobs that fall inside the view; the instances then go into the frame's instance texture before <see cref="Draw"/>.</summary>
    /// <param name="figures">Where each of the scene's figures stands this frame.</param>
    public InstanceList Gather(SceneSnapshot scene, ReadOnlySpan<Renderer.FigurePlace> figures, in ViewVolume view)
    {
        _instances.Clear();
        if (Quality == ShadowQuality.Off || GroundHeight(scene) is not { } ground) return _instances;
        foreach (ref readonly var figure in figures) Add(figure.Position, 1.1f * MathF.Abs(figure.ScaleX), ground, view);
        if (Quality == ShadowQuality.Low) return _instances;
        foreach (var visual in scene.LooseMeshes)
        {
            if (!visual.CastsShadow || visual.Mesh is PrimitiveShape.Plane or PrimitiveShape.Quad) continue;
            var t = visual.Transform;
            var extent = visual.MeshData.Bounds.Size * t.WorldScale;
            var footprint = MathF.Max(MathF.Abs(extent.X), MathF.Abs(extent.Z));
            if (footprint > MaxFootprint) continue;
            Add(t.Position, footprint * 1.3f, ground, view);
        }
        return _instances;
    }

    public void Draw(in Matrix4x4 viewProjection)
    {
        if (_instances.Count == 0) return;
        _draw.Begin(viewProjection);
        _draw.Draw(_meshes[PrimitiveShape.Quad], _instances.Start, _instances.Count);
        InstancedDraw.End();
    }

    private void Add(Vector3 position, float size, float ground, in ViewVolume view)
    {
        var height = position.Y - ground;
        if (height < -0.5f || size <= 0f) return;
        var fade = Math.Clamp(1f - height / 10f, 0.2f, 1f);
        var scale = size * (1f + MathF.Max(height, 0f) * 0.04f);
        if (!view.Sees(new Vector3(position.X, ground, position.Z), scale)) return;
        // The product of scaling, laying flat and moving there, written out.
        var f = FlatOnGround;
        var world = new Matrix4x4(
            f.M11 * scale, f.M12 * scale, f.M13 * scale, 0f,
            f.M21 * scale, f.M22 * scale, f.M23 * scale, 0f,
            f.M31, f.M32, f.M33, 0f,
            position.X, ground + 0.02f, position.Z, 1f);
        var c = Lighting.ShadowColour;
        _instances.Add(world, c with { A = c.A * fade });
    }

    /// <summary>The top of the widest plane, or of the widest cube broader than any blob caster, outside the figures, taken as the ground; null with neither.</summary>
    private static float? GroundHeight(SceneSnapshot scene)
    {
        var best = 0f;
        float? ground = null;
        foreach (var visual in scene.LooseMeshes)
        {
            if (visual.Mesh is not (PrimitiveShape.Plane or PrimitiveShape.Cube)) continue;
            var t = visual.Transform;
            var extent = visual.MeshData.Bounds.Size * t.WorldScale;
            var area = MathF.Abs(extent.X * extent.Z);
            if (area <= best || visual.Mesh == PrimitiveShape.Cube && MathF.Min(MathF.Abs(extent.X), MathF.Abs(extent.Z)) <= MaxFootprint) continue;
            best = area;
            ground = t.Position.Y + MathF.Abs(extent.Y) * 0.5f;
        }
        return ground;
    }

    public void Dispose() => Raylib.UnloadShader(_draw.Shader);
}
