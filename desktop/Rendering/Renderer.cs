using System.Diagnostics;
using Raylib_cs;
using Material = Velmora.Core.Material;
using Transform = Velmora.Core.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>Draws a world as its scene stands: it reads the scene and never changes it.</summary>
/// <remarks>
/// Order: sky, lit meshes and animator poses (instanced by mesh and material), blob shadows, particles, camera-facing sprites and world
/// canvases (far to near), debug shapes, then screen canvases by sort order. The view matrix keeps the world's
/// x right, y up, z forward; against OpenGL that is a mirror image, so the 3D passes cull front faces instead of back ones.
/// Meshes outside the view, of a fully clear material or thinner on screen than a pixel or two are left out; round shapes that
/// show only a few pixels across are drawn with coarser stand-ins, which matters most under software GL, where every vertex of
/// every instance costs.
/// </remarks>
internal sealed unsafe class Renderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly SceneSnapshot _scene = new();
    private readonly MeshLibrary _meshes = new();
    private readonly UiAtlas _atlas;
    private readonly QuadPainter _quads;
    private readonly UiPainter _ui;
    private readonly ShadowPass _shadows;
    private readonly BillboardPass _billboards;
    private readonly ParticlePass _particles;
    private readonly Dictionary<(PrimitiveShape Shape, MeshDetail Detail, Material? Material), InstanceList> _batches = new();
    private readonly List<UiCanvas> _sortedCanvases = new();
    private readonly Comparison<UiCanvas> _bySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    private readonly Shader _lit;
    private Raylib_cs.Material _litMaterial;
    private readonly int _emissionLoc;
    private readonly int _viewPositionLoc;
    private readonly int _fogColourLoc;

    public Renderer(string fontPath)
    {
        _atlas = new UiAtlas(fontPath);
        _quads = new QuadPainter(_atlas);
        _ui = new UiPainter(_quads);
        _lit = ShaderTools.Load(ShaderSources.LitVertex, ShaderSources.LitFragment, instanced: true);
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _emissionLoc = Raylib.GetShaderLocation(_lit, "emission");
        _viewPositionLoc = Raylib.GetShaderLocation(_lit, "viewPosition");
        _fogColourLoc = Raylib.GetShaderLocation(_lit, "fogColor");
        ShaderTools.SetVec3(_lit, "lightDirection", Lighting.SunDirection);
        ShaderTools.SetVec3(_lit, "lightColor", Lighting.SunColour);
        ShaderTools.SetVec3(_lit, "skyColor", Lighting.SkyAmbient);
        ShaderTools.SetVec3(_lit, "groundColor", Lighting.GroundAmbient);
        ShaderTools.SetFloat(_lit, "fogDensity", Lighting.FogDensity);
        _shadows = new ShadowPass(_meshes);
        _billboards = new BillboardPass(_quads, _ui);
        _particles = new ParticlePass(_meshes);
    }

    /// <summary>Objects drawn in the last frame, for the debug overlay.</summary>
    public int DrawnMeshes { get; private set; }
    public int DrawCalls { get; private set; }

    public QuadPainter Quads => _quads;

    /// <summary>The last frame's gather, mesh, overlay and screen canvas times (the other phases are the window's).</summary>
    public FramePhases Phases => _phases;

    private FramePhases _phases;

    public void Draw(GameWorld world, Vector2 screenSize, Action<Matrix4x4>? debugShapes = null)
    {
        var lap = Stopwatch.GetTimestamp();
        _scene.Gather(world.Scene);
        var camera = CameraView.FindMain(world.Scene);
        var view = camera?.ViewMatrix ?? DefaultView;
        var projection = camera?.ProjectionMatrix(screenSize.X / screenSize.Y) ?? DefaultProjection(screenSize);
        Matrix4x4.Invert(view, out var cameraWorld);
        var clear = camera?.ClearColor ?? new Colour(0.53f, 0.72f, 0.9f);

        DrawSky(clear, screenSize);

        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Maths.Up, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);

        var horizon = Horizon(clear);
        Raylib.SetShaderValue(_lit, _fogColourLoc, new Vector3(horizon.R, horizon.G, horizon.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _viewPositionLoc, cameraWorld.Translation, ShaderUniformDataType.Vec3);
        var volume = new ViewVolume(view, projection, screenSize.Y);
        BatchMeshes(volume);
        _phases.Gather = FramePhases.Lap(ref lap);
        DrawBatches();
        _phases.Meshes = FramePhases.Lap(ref lap);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _shadows.Draw(_scene, volume);
        var right = new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13);
        var up = new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23);
        _particles.Draw(_scene, right, up, new Vector3(cameraWorld.M31, cameraWorld.M32, cameraWorld.M33));
        _billboards.Draw(_scene, cameraWorld.Translation, right, up, screenSize, projection.M22 * screenSize.Y * 0.5f);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        debugShapes?.Invoke(view * projection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        _phases.Overlays = FramePhases.Lap(ref lap);

        DrawScreenCanvases(world, screenSize);
        _phases.Ui = FramePhases.Lap(ref lap);
    }

    private void BatchMeshes(in ViewVolume view)
    {
        foreach (var batch in _batches.Values) batch.Clear();
        var drawn = 0;
        foreach (var visual in _scene.Meshes)
        {
            if (visual.Material is { Color.A: <= 0f }) continue;
            var t = visual.Transform;
            var position = t.Position;
            var scale = t.LossyScale;
            // The primitives are centred on their origin.
            var size = visual.MeshData.Bounds.Size * scale;
            if (!view.Sees(position, size.Length() * 0.5f) || !view.Drawn(position, size, out var detail)) continue;
            Batch(visual.Mesh, detail, visual.Material).Add(WorldMatrix(scale, t.Rotation, position), Colour.White);
            drawn++;
        }
        foreach (var animator in _scene.Animators)
        {
            var parts = animator.Parts;
            foreach (ref readonly var part in parts)
            {
                var material = animator.SlotMaterial(part.Slot);
                var tint = material == null ? animator.SlotColor(part.Slot) : Colour.White;
                if ((material?.Color.A ?? tint.A) <= 0f) continue;
                if (!view.Sees(part.Position, part.Size.Length() * 0.5f) || !view.Drawn(part.Position, part.Size, out var detail)) continue;
                Batch(part.Shape, detail, material).Add(PartMatrix(part), tint);
                drawn++;
            }
        }
        DrawnMeshes = drawn;
    }

    private void DrawBatches()
    {
        DrawCalls = 0;
        // Opaque batches first, then see-through ones over them.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var ((shape, detail, material), list) in _batches)
            {
                if (list.Count == 0) continue;
                var colour = material?.Color ?? Colour.White;
                if (colour.A < 0.999f != (pass == 1)) continue;
                var emission = material?.Emission ?? Colour.Black;
                _litMaterial.Maps[(int)MaterialMapIndex.Diffuse].Color = ToColor(colour);
                Raylib.SetShaderValue(_lit, _emissionLoc, new Vector3(emission.R, emission.G, emission.B), ShaderUniformDataType.Vec3);
                Raylib.DrawMeshInstanced(_meshes[shape, detail], _litMaterial, list.Items, list.Count);
                DrawCalls++;
            }
        }
    }

    private InstanceList Batch(PrimitiveShape shape, MeshDetail detail, Material? material)
    {
        var key = (shape, detail, material);
        if (!_batches.TryGetValue(key, out var list)) _batches[key] = list = new InstanceList();
        return list;
    }

    private void DrawScreenCanvases(GameWorld world, Vector2 screenSize)
    {
        _sortedCanvases.Clear();
        _sortedCanvases.AddRange(_scene.ScreenCanvases);
        // A stable sort keeps scene order among equal sort orders.
        for (var i = 1; i < _sortedCanvases.Count; i++)
        {
            var c = _sortedCanvases[i];
            var j = i - 1;
            while (j >= 0 && _bySortOrder(_sortedCanvases[j], c) > 0)
            {
                _sortedCanvases[j + 1] = _sortedCanvases[j];
                j--;
            }
            _sortedCanvases[j + 1] = c;
        }
        _ui.Hovered = world.Pointer.HitTest(world.Input.PointerPosition, _scene.ScreenCanvases);
        _ui.Pressed = world.Pointer.PressedButton;
        Rlgl.DrawRenderBatchActive();
        // Radial fills wind clockwise on screen; nothing in the UI is meant to be culled.
        Rlgl.DisableBackfaceCulling();
        _quads.Begin();
        foreach (var canvas in _sortedCanvases)
        {
            var scale = UiLayout.ScreenScale(canvas, screenSize);
            _quads.SetPlane(Vector3.Zero, new Vector3(scale, 0f, 0f), new Vector3(0f, scale, 0f), scale);
            _ui.Paint(canvas, screenSize);
        }
        _quads.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void DrawSky(Colour clear, Vector2 screenSize)
    {
        var top = new Colour(clear.R * 0.62f, clear.G * 0.74f, MathF.Min(clear.B * 1.02f, 1f));
        Raylib.ClearBackground(ToColor(clear));
        Raylib.DrawRectangleGradientV(0, 0, (int)screenSize.X, (int)screenSize.Y, ToColor(top), ToColor(Horizon(clear)));
    }

    /// <summary>The pale sky at the horizon, which distant surfaces fade into.</summary>
    private static Colour Horizon(Colour clear) => Colour.Lerp(clear, Colour.White, 0.35f);

    /// <summary>The object's world matrix (row vectors): scale, then rotation, then translation.</summary>
    public static Matrix4x4 WorldMatrix(Transform t) => WorldMatrix(t.LossyScale, t.Rotation, t.Position);

    private static Matrix4x4 WorldMatrix(Vector3 scale, Quaternion rotation, Vector3 position) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>A pose part's matrix: its full size mapped onto the unit primitive (capsules and cylinders are 2 long).</summary>
    private static Matrix4x4 PartMatrix(in PosePart part)
    {
        var size = part.Size;
        if (part.Shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) size.Y *= 0.5f;
        return Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Position);
    }

    public static Color ToColor(Colour c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static readonly Matrix4x4 DefaultView =
        Matrix4x4.CreateLookAtLeftHanded(new Vector3(0f, 10f, -12f), Vector3.Zero, Maths.Up);

    private static readonly CameraView DefaultCamera = new();

    private static Matrix4x4 DefaultProjection(Vector2 screenSize) => DefaultCamera.ProjectionMatrix(screenSize.X / screenSize.Y);

    public void Dispose()
    {
        _shadows.Dispose();
        _particles.Dispose();
        _meshes.Dispose();
        _atlas.Dispose();
        Raylib.UnloadShader(_lit);
    }
}
