using System.Diagnostics;
using Raylib_cs;
using Velmora.Settings;
using Material = Velmora.Core.Material;
using Transform = Velmora.Core.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>Draws a world as its scene stands: it reads the scene and never changes it.</summary>
/// <remarks>
/// Order: sky, lit meshes and animator poses (batched by mesh and material, opaque then see-through), blob shadows, particles, camera-facing sprites and world
/// canvases (far to near), debug shapes, then screen canvases by sort order. The view matrix keeps the world's
/// x right, y up, z forward; against OpenGL that is a mirror image, so the 3D passes cull front faces instead of back ones.
/// Meshes outside the view, of a fully clear material or thinner on screen than a pixel or two are left out; round shapes that
/// show small are drawn with fewer facets and lit at their vertices, and boxes thinner than half a pixel as flat plates, which
/// matters most under software GL, where every triangle of every instance costs; a figure whose meshes show small draws them
/// as one picture facing the eye (<see cref="FigureImpostors"/>), drawn with the opaque batches. All the frame's instances go to
/// the GPU in one texture, and each batch is drawn in as few calls as its mesh's copies allow.
/// </remarks>
internal sealed unsafe class Renderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly SceneSnapshot _scene = new();
    private readonly MeshLibrary _meshes = new();
    private readonly DetailLevels _details = new();
    private readonly UiAtlas _atlas;
    private readonly QuadPainter _quads;
    private readonly UiPainter _ui;
    private readonly ShadowPass _shadows;
    private readonly BillboardPass _billboards;
    private readonly ParticlePass _particles;
    private readonly FigureImpostors _impostors;
    /// <summary>Triangles drawn between flushes, so a software rasteriser starts on the frame while the rest is set up.</summary>
    private const int FlushTriangles = 20_000;

    /// <summary>Boxes thinner on screen than this are drawn as their middle plate, lit on both faces (a wing: 2 triangles, not 12).</summary>
    private const float PlateBelowPixels = 0.5f;

    /// <summary>How far a rig's parts reach from its object at unit scale: a humanoid stands about two units tall on its origin.</summary>
    private const float FigureReach = 2.5f;

    /// <summary>A figure whose meshes' sphere shows fewer pixels across than this is drawn as their picture (see <see cref="FigureImpostors"/>).</summary>
    private const float PictureBelowPixels = 40f;

    // Per figure this frame: out of view, drawn in full, or its meshes drawn as their picture; the kind pictured; where it stands.
    private FigureShown[] _shown = new FigureShown[64];
    private ImpostorKind?[] _pictured = new ImpostorKind?[64];
    private FigurePlace[] _places = new FigurePlace[64];

    /// <summary>Batches kept ready for a scene's meshes first drawn in play (a coin, a nearer level of detail).</summary>
    private const int SpareBatches = 64;

    private readonly Dictionary<(PrimitiveShape Shape, MeshDetail Detail, Material? Material, bool Plate), InstanceList> _batches = new();
    private readonly Stack<InstanceList> _spareBatches = new(SpareBatches);
    private readonly List<PoseAnimator> _sceneFigures = new();
    private (PrimitiveShape, MeshDetail, Material?, bool) _lastKey;
    private InstanceList? _lastBatch;
    private readonly List<UiCanvas> _sortedCanvases = new();
    private readonly List<UiRect> _panels = new();
    private readonly Comparison<UiCanvas> _bySortOrder = static (a, b) => a.SortOrder.CompareTo(b.SortOrder);
    private readonly InstanceTexture _instances = new();
    private readonly LitShader _pixelLit = new(ShaderSources.LitVertex, ShaderSources.LitFragment);
    private readonly LitShader _vertexLit = new(ShaderSources.VertexLitVertex, ShaderSources.VertexLitFragment);

    public Renderer(string fontPath)
    {
        _atlas = new UiAtlas(fontPath);
        _quads = new QuadPainter(_atlas);
        _ui = new UiPainter(_quads);
        _shadows = new ShadowPass(_meshes);
        _billboards = new BillboardPass(_quads, _ui);
        _particles = new ParticlePass(_meshes);
        _impostors = new FigureImpostors(_meshes);
    }

    /// <summary>
    /// Makes, while a scene loads, what drawing anything it holds may first need in play (the batches for meshes not drawn yet,
    /// room for all its figures and what the walk keeps), so that drawing it then allocates nothing.
    /// </summary>
    public void PrepareForScene(Scene scene)
    {
        while (_spareBatches.Count < SpareBatches) _spareBatches.Push(new InstanceList());
        _batches.EnsureCapacity(_batches.Count + SpareBatches);
        _sceneFigures.Clear();
        _scene.PrepareForScene(scene, _sceneFigures);
        var figures = _sceneFigures.Count;
        if (_shown.Length < figures) (_shown, _pictured, _places) = (new FigureShown[figures], new ImpostorKind?[figures], new FigurePlace[figures]);
        foreach (var figure in _sceneFigures) _impostors.Prepare(figure);
        _sceneFigures.Clear();
    }

    /// <summary>Objects drawn in the last frame, for the debug overlay.</summary>
    public int DrawnMeshes { get; private set; }
    public int DrawCalls { get; private set; }

    public QuadPainter Quads => _quads;

    /// <summary>The share of the window's pixels the world is drawn at (0.5 to 1), stretched to fill it; the UI stays sharp.</summary>
    public float RenderScale { get; set; } = 1f;

    public ShadowQuality Shadows
    {
        get => _shadows.Quality;
        set => _shadows.Quality = value;
    }

    private RenderTexture2D _scaled;

    /// <summary>Lets go of what was kept for the figures of a scene that has been left (their pictures).</summary>
    public void SceneLeft() => _impostors.Forget();

    /// <summary>The last frame's gather, mesh, overlay and screen canvas times (the other phases are the window's).</summary>
    public FramePhases Phases => _phases;

    private FramePhases _phases;

    public void Draw(GameWorld world, Vector2 screenSize, Action<Matrix4x4>? debugShapes = null)
    {
        var worldSize = Vector2.Max(Vector2.One, Vector2.Round(screenSize * Math.Clamp(RenderScale, 0.5f, 1f)));
        var scaled = worldSize != screenSize;
        _impostors.MakePending();
        if (scaled) BeginScaled(worldSize);
        DrawWorld(world, worldSize, debugShapes);
        if (scaled) EndScaled(screenSize);
        var lap = Stopwatch.GetTimestamp();
        DrawScreenCanvases(world, screenSize);
        _phases.Ui = FramePhases.Lap(ref lap);
    }

    private void BeginScaled(Vector2 size)
    {
        if (_scaled.Texture.Width != (int)size.X || _scaled.Texture.Height != (int)size.Y)
        {
            if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
            _scaled = Raylib.LoadRenderTexture((int)size.X, (int)size.Y);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_scaled);
    }

    private void EndScaled(Vector2 screenSize)
    {
        Raylib.EndTextureMode();
        var t = _scaled.Texture;
        // Render textures are upside down in OpenGL's convention.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, screenSize.X, screenSize.Y), Vector2.Zero, 0f, Color.White);
    }

    private void DrawWorld(GameWorld world, Vector2 screenSize, Action<Matrix4x4>? debugShapes)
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

        var volume = new ViewVolume(view, projection, screenSize.Y);
        var right = new Vector3(cameraWorld.M11, cameraWorld.M12, cameraWorld.M13);
        var up = new Vector3(cameraWorld.M21, cameraWorld.M22, cameraWorld.M23);
        BatchMeshes(volume, cameraWorld.Translation);
        _instances.Clear();
        foreach (var list in _batches.Values) _instances.Add(list);
        var kinds = _impostors.Kinds;
        for (var i = 0; i < kinds.Count; i++) _instances.Add(kinds[i].Instances);
        _instances.Add(_shadows.Gather(_scene, _places.AsSpan(0, _scene.Animators.Count), volume));
        _instances.Add(_particles.Gather(_scene, right, up, new Vector3(cameraWorld.M31, cameraWorld.M32, cameraWorld.M33)));
        _instances.Upload();
        _phases.Gather = FramePhases.Lap(ref lap);

        var viewProjection = view * projection;
        InstancedDraw.BindTexture(_instances.Texture);
        DrawBatches(viewProjection, cameraWorld.Translation, Horizon(clear));
        _phases.Meshes = FramePhases.Lap(ref lap);

        Rlgl.DisableBackfaceCulling();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _shadows.Draw(viewProjection);
        _particles.Draw(viewProjection);
        InstancedDraw.UnbindTexture();
        _panels.Clear();
        UiLayout.ScreenPanels(_scene.ScreenCanvases, screenSize, _panels);
        _billboards.Draw(_scene, cameraWorld.Translation, right, up, screenSize, projection.M22 * screenSize.Y * 0.5f, _panels);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        debugShapes?.Invoke(view * projection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        _phases.Overlays = FramePhases.Lap(ref lap);
    }

    private void BatchMeshes(in ViewVolume view, Vector3 eye)
    {
        foreach (var batch in _batches.Values) batch.Clear();
        _impostors.Clear();
        var drawn = 0;
        var figures = _scene.Animators.Count;
        if (_shown.Length < figures)
        {
            var size = Math.Max(figures, _shown.Length * 2);
            (_shown, _pictured, _places) = (new FigureShown[size], new ImpostorKind?[size], new FigurePlace[size]);
        }
        var shown = _shown.AsSpan(0, figures);
        drawn += ChoosePictures(shown, view, eye);

        var meshes = _scene.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var figure = _scene.MeshFigure[i];
            if (figure >= 0 && shown[figure] != FigureShown.Full)
            {
                // A figure's run of meshes holds only its own unless another figure is inside it: out of view it is skipped
                // whole, and pictured, only the meshes its picture leaves out (see-through ones) go over the picture.
                var run = _scene.FigureMeshes[figure];
                if (shown[figure] == FigureShown.Pictured)
                {
                    foreach (var live in _pictured[figure]!.LiveMeshes)
                        if (AddMesh(meshes[run.Start + live], view)) drawn++;
                }
                if (!run.HoldsFigure) i = run.Start + run.Count - 1;
                continue;
            }
            if (AddMesh(meshes[i], view)) drawn++;
        }
        for (var f = 0; f < figures; f++)
        {
            if (shown[f] == FigureShown.Culled) continue;
            var animator = _scene.Animators[f];
            var pictured = shown[f] == FigureShown.Pictured;
            foreach (ref readonly var part in animator.Parts)
            {
                var material = animator.SlotMaterial(part.Slot);
                var tint = material == null ? animator.SlotColor(part.Slot) : Colour.White;
                var alpha = material?.Color.A ?? tint.A;
                if (alpha <= 0f || pictured && alpha >= FigureImpostors.OpaqueAlpha) continue;
                if (!view.Sees(part.Position, part.Size.Length() * 0.5f) || !view.Drawn(part.Position, part.Size)) continue;
                var detail = _details.For(part.Shape, view.Pixels(part.Position, DetailLevels.Girth(part.Shape, part.Size)));
                Add(part.Shape, detail, material, PartMatrix(part), tint, part.Size, view);
                drawn++;
            }
        }
        DrawnMeshes = drawn;
    }

    /// <summary>Batches a mesh unless it is clear, out of view or too thin to show.</summary>
    private bool AddMesh(MeshVisual visual, in ViewVolume view)
    {
        if (visual.Material is { Color.A: <= 0f }) return false;
        var t = visual.Transform;
        var position = t.Position;
        var scale = t.WorldScale;
        // The primitives are centred on their origin.
        var size = visual.MeshData.Bounds.Size * scale;
        if (!view.Sees(position, size.Length() * 0.5f) || !view.Drawn(position, size)) return false;
        var detail = _details.For(visual.Mesh, view.Pixels(position, DetailLevels.Girth(visual.Mesh, size)));
        Add(visual.Mesh, detail, visual.Material, WorldMatrix(scale, t.Rotation, position), Colour.White, size, view);
        return true;
    }

    /// <summary>Leaves out the figures out of view and lays out the pictures of those whose meshes show small; returns the pictures laid.</summary>
    private int ChoosePictures(Span<FigureShown> shown, in ViewVolume view, Vector3 eye)
    {
        var pictures = 0;
        var meshes = _scene.Meshes;
        for (var f = 0; f < shown.Length; f++)
        {
            // A figure out of view is skipped before its parts are read, so its pose is not brought up to date for nothing.
            var at = _scene.Animators[f].Transform;
            var scale = at.WorldScale;
            var position = at.Position;
            _places[f] = new FigurePlace(position, scale.X);
            var largest = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            shown[f] = view.Sees(position, FigureReach * largest) ? FigureShown.Full : FigureShown.Culled;
            var run = _scene.FigureMeshes[f];
            if (shown[f] == FigureShown.Culled || run.HoldsFigure) continue;
            // A picture is one size across; a figure stretched unevenly keeps its shapes.
            if (MathF.Abs(scale.X - scale.Y) > 1e-3f * largest || MathF.Abs(scale.X - scale.Z) > 1e-3f * largest) continue;
            var animator = _scene.Animators[f];
            var kind = _impostors.Fit(animator, meshes, run);
            if (kind == null)
            {
                if (view.Pixels(position, 2f * ImpostorKind.Reach(animator, meshes, run) * largest) < PictureBelowPixels) _impostors.Offer(animator, meshes, run);
                continue;
            }
            var pixels = view.Pixels(position, 2f * kind.Radius * largest);
            if (!kind.Made || pixels >= PictureBelowPixels) continue;
            FigureImpostors.Add(kind, position, at.Rotation, largest, eye, pixels);
            shown[f] = FigureShown.Pictured;
            _pictured[f] = kind;
            pictures++;
        }
        return pictures;
    }

    private enum FigureShown : byte
    {
        Full,
        Culled,
        Pictured,
    }

    /// <summary>Where a figure's object stands this frame, and its scale along x (which sizes its blob shadow).</summary>
    internal readonly record struct FigurePlace(Vector3 Position, float ScaleX);

    /// <param name="size">The shape's extent along each of its own axes, in world units.</param>
    private void Add(PrimitiveShape shape, MeshDetail detail, Material? material, in Matrix4x4 world, Colour tint, Vector3 size, in ViewVolume view)
    {
        var a = MathF.Abs(size.X);
        var b = MathF.Abs(size.Y);
        var c = MathF.Abs(size.Z);
        var thin = a <= b && a <= c ? 0 : b <= c ? 1 : 2;
        if (shape != PrimitiveShape.Cube || view.Pixels(world.Translation, thin == 0 ? a : thin == 1 ? b : c) >= PlateBelowPixels)
        {
            Batch(shape, detail, material, plate: false).Add(world, tint);
            return;
        }
        // The quad's x and y go along the box's two wide axes and its facing along the thin one.
        var rows = (new Vector4(world.M11, world.M12, world.M13, 0f), new Vector4(world.M21, world.M22, world.M23, 0f), new Vector4(world.M31, world.M32, world.M33, 0f));
        var (x, y, z) = thin switch { 0 => (rows.Item2, rows.Item3, rows.Item1), 1 => (rows.Item1, rows.Item3, rows.Item2), _ => rows };
        var plate = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, world.M41, world.M42, world.M43, 1f);
        Batch(PrimitiveShape.Quad, MeshDetail.Full, material, plate: true).Add(plate, tint);
    }

    private void DrawBatches(in Matrix4x4 viewProjection, Vector3 eye, Colour horizon)
    {
        DrawCalls = 0;
        var unflushed = 0;
        // Opaque batches first, then see-through ones over them; shapes drawn small are shaded at their vertices.
        for (var pass = 0; pass < 4; pass++)
        {
            var seeThrough = pass >= 2;
            if (pass == 2)
            {
                unflushed += _impostors.Draw(viewProjection, eye, horizon);
                DrawCalls += _impostors.DrawCalls;
            }
            var shader = pass % 2 == 0 ? _pixelLit : _vertexLit;
            shader.Begin(viewProjection, eye, horizon);
            foreach (var ((shape, detail, material, plate), list) in _batches)
            {
                if (list.Count == 0 || (detail == MeshDetail.Full && !plate) != (shader == _pixelLit)) continue;
                var colour = material?.Color ?? Colour.White;
                if (colour.A < 0.999f != seeThrough) continue;
                if (plate) Rlgl.DisableBackfaceCulling();
                var mesh = _meshes[shape, detail];
                DrawCalls += shader.Draw(mesh, list, colour, material?.Emission ?? Colour.Black, twoSided: plate);
                if (plate) Rlgl.EnableBackfaceCulling();
                unflushed += list.Count * mesh.IndicesPerCopy / 3;
                if (unflushed < FlushTriangles) continue;
                GlFlush.Now();
                unflushed = 0;
            }
        }
        InstancedDraw.End();
    }

    private InstanceList Batch(PrimitiveShape shape, MeshDetail detail, Material? material, bool plate)
    {
        var key = (shape, detail, material, plate);
        // Runs of the same batch are common (a swarm's wings, one after another).
        if (_lastBatch != null && key == _lastKey) return _lastBatch;
        if (!_batches.TryGetValue(key, out var list)) _batches[key] = list = _spareBatches.Count > 0 ? _spareBatches.Pop() : new InstanceList();
        (_lastKey, _lastBatch) = (key, list);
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
    private static Colour Horizon(Colour clear) => Colour.Mix(clear, Colour.White, 0.35f);

    /// <summary>The object's world matrix (row vectors): scale, then rotation, then translation.</summary>
    public static Matrix4x4 WorldMatrix(Transform t) => WorldMatrix(t.WorldScale, t.Rotation, t.Position);

    internal static Matrix4x4 WorldMatrix(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        // The rotation's rows scaled, then the translation: the product of the three without multiplying whole matrices.
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix4x4(
            r.M11 * scale.X, r.M12 * scale.X, r.M13 * scale.X, 0f,
            r.M21 * scale.Y, r.M22 * scale.Y, r.M23 * scale.Y, 0f,
            r.M31 * scale.Z, r.M32 * scale.Z, r.M33 * scale.Z, 0f,
            position.X, position.Y, position.Z, 1f);
    }

    /// <summary>A pose part's matrix: its full size mapped onto the unit primitive (capsules and cylinders are 2 long).</summary>
    private static Matrix4x4 PartMatrix(in PosePart part)
    {
        var size = part.Size;
        if (part.Shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder) size.Y *= 0.5f;
        return WorldMatrix(size, part.Rotation, part.Position);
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
        if (_scaled.Id != 0) Raylib.UnloadRenderTexture(_scaled);
        _shadows.Dispose();
        _particles.Dispose();
        _impostors.Dispose();
        _meshes.Dispose();
        _instances.Dispose();
        _atlas.Dispose();
        _pixelLit.Dispose();
        _vertexLit.Dispose();
    }
}
