using Raylib_cs;
using Material = Velmora.Core.Material;
using Transform = Velmora.Core.Transform;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Pictures that stand in for a figure's shapes where it shows small: one lit quad facing the eye instead of a dozen shapes, each
/// run through a software rasteriser vertex by vertex. The first time a kind of figure (the same meshes, materials and places
/// under its animated object) shows small, its opaque meshes are drawn from <see cref="Around"/> × <see cref="Heights"/> sides
/// into an atlas of surface colours and one of normals; the quad picks the side nearest the eye's and is shaded from them as
/// the meshes would be, so the sun and fog fall on it as on them. The rig's opaque shapes (a bug's body and head) go into the
/// picture too while they stay near where they were taken; its see-through ones (wings) move with its pose and are drawn as ever.
/// </summary>
/// <remarks>A figure whose meshes differ from every kind made (a bug blinking when hit, a mesh hidden) is drawn in full, or
/// becomes a kind of its own while there is room and enough figures share its look (<see cref="PictureKinds"/>). The pictures leave out the meshes' glow (the levels' eyes have a trace of it)
/// and the faint chequer that upward faces of the ground get.</remarks>
internal sealed unsafe class FigureImpostors : IDisposable
{
    public const int Around = 24;
    public const int Heights = 8;
    public const int CellPixels = 64;

    /// <summary>The coarsest atlas level read: two texels a cell.</summary>
    private const float MaxLevel = 5f;
    private const float LowestDegrees = -45f;
    private const float HighestDegrees = 85f;

    /// <summary>A material at least this opaque is part of the picture; fainter ones are drawn over it as ever.</summary>
    public const float OpaqueAlpha = 0.999f;

    private static readonly Vector3[] CellRight = new Vector3[Around * Heights];
    private static readonly Vector3[] CellUp = new Vector3[Around * Heights];
    private static readonly Vector3[] CellBack = new Vector3[Around * Heights];

    private readonly PictureKinds _kinds = new();
    private readonly MeshLibrary _meshes;
    private readonly InstancedDraw _bake;
    private readonly LitShader _shader;
    private readonly InstanceTexture _bakeInstances = new();
    private readonly InstanceList _bakeList = new();
    private readonly int _passLoc, _radiusLoc, _rightLoc, _upLoc, _backLoc, _diffuseLoc;

    static FigureImpostors()
    {
        for (var h = 0; h < Heights; h++)
        for (var a = 0; a < Around; a++)
        {
            var (sinAround, cosAround) = MathF.SinCos(MathF.Tau * a / Around);
            var (sinHeight, cosHeight) = MathF.SinCos(HeightRadians(h));
            var back = new Vector3(cosHeight * sinAround, sinHeight, cosHeight * cosAround);
            // x = y × z with z the way the eye looks.
            var right = Vector3.Normalize(Vector3.Cross(Maths.Up, -back));
            var c = h * Around + a;
            (CellBack[c], CellRight[c], CellUp[c]) = (back, right, Vector3.Cross(-back, right));
        }
    }

    /// <summary>A cell's right and up in the figure's own space.</summary>
    public static (Vector3 Right, Vector3 Up) Axes(int cell) => (CellRight[cell], CellUp[cell]);

    public FigureImpostors(MeshLibrary meshes)
    {
        _meshes = meshes;
        _bake = new InstancedDraw(ShaderTools.Load(ShaderSources.LitVertex, ShaderSources.BakeFragment));
        var bake = _bake.Shader;
        _passLoc = Raylib.GetShaderLocation(bake, "bakePass");
        _rightLoc = Raylib.GetShaderLocation(bake, "viewRight");
        _upLoc = Raylib.GetShaderLocation(bake, "viewUp");
        _backLoc = Raylib.GetShaderLocation(bake, "viewBack");
        _diffuseLoc = Raylib.GetShaderLocation(bake, "colDiffuse");
        _radiusLoc = Raylib.GetShaderLocation(bake, "radius");
        _shader = new LitShader(ShaderSources.ImpostorVertex, ShaderSources.ImpostorFragment);
        var shader = _shader.Shader;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "albedoAtlas"), AlbedoSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "normalAtlas"), NormalSlot, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "cellSize"), new Vector2(1f / Around, 1f / Heights), ShaderUniformDataType.Vec2);
    }

    private const int AlbedoSlot = 2;
    private const int NormalSlot = 3;

    public IReadOnlyList<ImpostorKind> Kinds => _kinds.All;

    /// <summary>Draw calls made by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    private static float HeightRadians(int h) => (LowestDegrees + (HighestDegrees - LowestDegrees) * h / (Heights - 1)) * Maths.RadiansPerDegree;

    /// <summary>The kind the figure's meshes match, made or a candidate, or null (see <see cref="PictureKinds"/>).</summary>
    public ImpostorKind? Fit(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run) => _kinds.Fit(figure, meshes, run);

    /// <summary>Makes, while its scene loads, what fitting the figure to a kind keeps for it.</summary>
    public void Prepare(PoseAnimator figure) => _kinds.Prepare(figure);

    /// <summary>Offers a figure no kind fits as a new kind; it is drawn from the next frame on if enough figures share it.</summary>
    public void Offer(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run) => _kinds.Offer(figure, meshes, run);

    /// <summary>Clears every kind's instances for a new frame.</summary>
    public void Clear() => _kinds.Clear();

    /// <summary>Lets go of every kind and its atlases, as the scene whose figures they show is left.</summary>
    public void Forget()
    {
        Unload();
        _kinds.DropAll();
    }

    /// <summary>Lays a figure of a made kind out as its quad facing the eye, covering the part of the cell its shapes fill.</summary>
    /// <param name="pixels">How many pixels across the figure's sphere shows.</param>
    public static void Add(ImpostorKind kind, Vector3 position, Quaternion rotation, float scale, Vector3 eye, float pixels)
    {
        var toEye = Vector3.Transform(eye - position, Quaternion.Conjugate(rotation));
        var length = toEye.Length();
        var back = length > 1e-6f ? toEye / length : Vector3.UnitZ;
        var around = (int)MathF.Round(MathF.Atan2(back.X, back.Z) / MathF.Tau * Around);
        around = ((around % Around) + Around) % Around;
        var height = MathF.Asin(Math.Clamp(back.Y, -1f, 1f)) * Maths.DegreesPerRadian;
        var h = Math.Clamp((int)MathF.Round((height - LowestDegrees) / (HighestDegrees - LowestDegrees) * (Heights - 1)), 0, Heights - 1);
        var c = h * Around + around;
        var cell = 2f * kind.Radius * scale;
        var (x0, y0, x1, y1) = kind.Covered(c);
        var right = Vector3.Transform(CellRight[c], rotation) * cell;
        var up = Vector3.Transform(CellUp[c], rotation) * cell;
        var x = right * (x1 - x0);
        var y = up * (y1 - y0);
        var z = Vector3.Transform(CellBack[c], rotation);
        var middle = position + right * ((x0 + x1) * 0.5f - 0.5f) + up * ((y0 + y1) * 0.5f - 0.5f);
        var world = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, middle.X, middle.Y, middle.Z, 1f);
        // The coarsest atlas level with at least a texel a pixel, so the picture is never blown up.
        var level = Math.Clamp(MathF.Floor(MathF.Log2(CellPixels / MathF.Max(pixels, 1f))), 0f, MaxLevel);
        kind.Instances.Add(world, new Colour((around + x0) / Around, (h + y0) / Heights, level, cell));
    }

    /// <summary>Makes the atlases of the kind found in the last frame, if it is kept; call outside any drawing to the screen.</summary>
    public void MakePending()
    {
        if (_kinds.TakeCandidate() is { } kind) Make(kind);
    }

    private void Make(ImpostorKind kind)
    {
        _bakeList.Clear();
        foreach (var piece in kind.Pieces) _bakeList.Add(piece.Matrix, Colour.White);
        _bakeInstances.Clear();
        _bakeInstances.Add(_bakeList);
        _bakeInstances.Upload();
        InstancedDraw.BindTexture(_bakeInstances.Texture);
        var r = kind.Radius;
        // Orthographic, the figure's sphere filling the cell, depth -1 to 1 between 0.5 and 3.5 radii from the eye.
        var projection = new Matrix4x4(1f / r, 0f, 0f, 0f, 0f, 1f / r, 0f, 0f, 0f, 0f, 2f / (3f * r), 0f, 0f, 0f, -4f / 3f, 1f);
        for (var pass = 0; pass < 2; pass++)
        {
            var target = Raylib.LoadRenderTexture(Around * CellPixels, Heights * CellPixels);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Color(0, 0, 0, 0));
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            for (var c = 0; c < CellBack.Length; c++)
            {
                Rlgl.Viewport(c % Around * CellPixels, c / Around * CellPixels, CellPixels, CellPixels);
                var (right, up, back) = (CellRight[c], CellUp[c], CellBack[c]);
                var eye = back * (2f * r);
                var view = new Matrix4x4(
                    right.X, up.X, -back.X, 0f,
                    right.Y, up.Y, -back.Y, 0f,
                    right.Z, up.Z, -back.Z, 0f,
                    -Vector3.Dot(right, eye), -Vector3.Dot(up, eye), Vector3.Dot(back, eye), 1f);
                _bake.Begin(view * projection);
                Rlgl.SetUniform(_passLoc, &pass, (int)ShaderUniformDataType.Int, 1);
                Rlgl.SetUniform(_radiusLoc, &r, (int)ShaderUniformDataType.Float, 1);
                Rlgl.SetUniform(_rightLoc, &right, (int)ShaderUniformDataType.Vec3, 1);
                Rlgl.SetUniform(_upLoc, &up, (int)ShaderUniformDataType.Vec3, 1);
                Rlgl.SetUniform(_backLoc, &back, (int)ShaderUniformDataType.Vec3, 1);
                for (var i = 0; i < kind.Pieces.Count; i++)
                {
                    var piece = kind.Pieces[i];
                    var colour = piece.Colour;
                    Rlgl.SetUniform(_diffuseLoc, &colour, (int)ShaderUniformDataType.Vec4, 1);
                    _bake.Draw(_meshes[piece.Shape], _bakeList.Start + i, 1);
                }
            }
            InstancedDraw.End();
            Rlgl.EnableColorBlend();
            Rlgl.EnableBackfaceCulling();
            Raylib.EndTextureMode();
            var texture = target.Texture;
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            target.Texture = texture;
            if (pass == 0) kind.Albedo = target;
            else kind.Normals = target;
        }
        InstancedDraw.UnbindTexture();
        kind.Made = true;
    }

    /// <summary>Draws every kind's quads this frame (opaque, depth-tested, both faces).</summary>
    /// <returns>The triangles drawn.</returns>
    public int Draw(in Matrix4x4 viewProjection, Vector3 eye, Colour horizon)
    {
        var triangles = 0;
        DrawCalls = 0;
        var quad = _meshes[PrimitiveShape.Quad];
        var kinds = _kinds.All;
        for (var k = 0; k < kinds.Count; k++)
        {
            var kind = kinds[k];
            if (kind.Instances.Count == 0) continue;
            if (triangles == 0)
            {
                _shader.Begin(viewProjection, eye, horizon);
                Rlgl.DisableBackfaceCulling();
            }
            Bind(AlbedoSlot, kind.Albedo.Texture.Id);
            Bind(NormalSlot, kind.Normals.Texture.Id);
            DrawCalls += _shader.Draw(quad, kind.Instances, Colour.White, Colour.Black, twoSided: false);
            triangles += kind.Instances.Count * 2;
        }
        if (triangles == 0) return 0;
        Bind(AlbedoSlot, 0);
        Bind(NormalSlot, 0);
        Rlgl.EnableBackfaceCulling();
        return triangles;
    }

    private static void Bind(int slot, uint texture)
    {
        Rlgl.ActiveTextureSlot(slot);
        if (texture == 0) Rlgl.DisableTexture();
        else Rlgl.EnableTexture(texture);
        Rlgl.ActiveTextureSlot(0);
    }

    private void Unload()
    {
        foreach (var kind in _kinds.All)
        {
            if (!kind.Made) continue;
            Raylib.UnloadRenderTexture(kind.Albedo);
            Raylib.UnloadRenderTexture(kind.Normals);
        }
    }

    public void Dispose()
    {
        Unload();
        _bakeInstances.Dispose();
        _shader.Dispose();
        Raylib.UnloadShader(_bake.Shader);
    }
}

/// <summary>One kind of figure: its meshes as they were when it was taken, the opaque ones as pieces of its picture, and its atlases.</summary>
internal sealed class ImpostorKind
{
    /// <summary>How far a rig's shape may stray from where it was when the kind was taken and still be drawn in the picture, in radii.</summary>
    /// <remarks>A flying bug's bob stays inside it; a hit's jolt or a death's roll does not, and shows as ever.</remarks>
    private const float PartDrift = 0.15f;

    /// <summary>The most a rig's shape may turn from how it was (cosine of half of 15°).</summary>
    private const float PartTurnCosine = 0.99144f;

    private readonly MeshEntry[] _entries;
    private readonly PartEntry[] _parts;
    private readonly int _partCount;
    private readonly float[] _covered;
    private readonly int[] _live;

    private ImpostorKind(MeshEntry[] entries, int[] live, PartEntry[] parts, int partCount, List<ImpostorPiece> pieces, float radius, float[] covered)
    {
        _entries = entries;
        _live = live;
        _parts = parts;
        _partCount = partCount;
        Pieces = pieces;
        Radius = radius;
        _covered = covered;
    }

    /// <summary>The part of a cell the pieces cover seen from its side, as shares of the cell from its left and bottom edges.</summary>
    public (float X0, float Y0, float X1, float Y1) Covered(int cell) =>
        (_covered[cell * 4], _covered[cell * 4 + 1], _covered[cell * 4 + 2], _covered[cell * 4 + 3]);

    /// <summary>The opaque meshes and rig shapes, in the figure's own space.</summary>
    public List<ImpostorPiece> Pieces { get; }

    /// <summary>The radius about the figure's origin that holds the pieces, in its own units.</summary>
    public float Radius { get; }

    public bool Made { get; set; }

    /// <summary>Let go of (a candidate too few figures shared, or the kinds of a scene left): no figure fits it any more.</summary>
    public bool Dropped { get; set; }

    /// <summary>Figures that fitted the kind this frame.</summary>
    public int Fitted { get; set; }
    public RenderTexture2D Albedo { get; set; }
    public RenderTexture2D Normals { get; set; }
    public InstanceList Instances { get; } = new();

    /// <summary>
    /// Whether the figure is of the kind: its meshes the same shapes and materials, on the figure's object or its children, placed
    /// the same under it, and its rig's opaque shapes the same and near where they were.
    /// </summary>
    public bool Fits(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run) => MeshesFit(figure, meshes, run) && PartsFit(figure);

    /// <summary>Whether the figure's meshes are the kind's: the same shapes and materials, on its object or its children, placed the same under it.</summary>
    public bool MeshesFit(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run)
    {
        if (run.Count != _entries.Length) return false;
        var at = figure.Transform;
        for (var i = 0; i < _entries.Length; i++)
        {
            ref readonly var e = ref _entries[i];
            var mesh = meshes[run.Start + i];
            if (mesh.Mesh != e.Shape || !ReferenceEquals(mesh.Material, e.Material)) return false;
            var t = mesh.Transform;
            var placed = t == at
                ? e.OnFigure
                : !e.OnFigure && t.Parent == at && t.LocalPosition == e.Position && t.LocalRotation == e.Rotation && t.LocalScale == e.Scale;
            if (!placed) return false;
        }
        return true;
    }

    /// <summary>Whether the figure's rig has the kind's opaque shapes, in the same materials and near where they were; brings its pose up to date.</summary>
    public bool PartsFit(PoseAnimator figure)
    {
        var parts = figure.Parts;
        if (parts.Length != _partCount) return false;
        if (_parts.Length == 0) return true;
        var frame = new FigureFrame(figure.Transform);
        for (var i = 0; i < _parts.Length; i++)
        {
            ref readonly var e = ref _parts[i];
            ref readonly var part = ref parts[e.Index];
            var material = figure.SlotMaterial(part.Slot);
            if (part.Shape != e.Shape || !ReferenceEquals(material, e.Material) || (material == null && figure.SlotColor(part.Slot) != e.Tint)) return false;
            var (position, rotation, size) = frame.Local(part);
            if (Vector3.Distance(position, e.Position) > PartDrift * Radius || MathF.Abs(Quaternion.Dot(rotation, e.Rotation)) < PartTurnCosine ||
                Vector3.Distance(size, e.Size) > PartDrift * Radius) return false;
        }
        return true;
    }

    /// <summary>Which of a fitting figure's meshes (places in its run) are left out of the picture and drawn over it.</summary>
    public ReadOnlySpan<int> LiveMeshes => _live;

    /// <summary>The radius about the figure's origin that holds its opaque meshes and rig shapes, in its own units; infinite where they cannot make a kind.</summary>
    public static float Reach(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run)
    {
        var at = figure.Transform;
        var radius = 0f;
        for (var i = 0; i < run.Count; i++)
        {
            var mesh = meshes[run.Start + i];
            var t = mesh.Transform;
            var onFigure = t == at;
            if (!onFigure && t.Parent != at) return float.PositiveInfinity;
            if ((mesh.Material?.Color.A ?? 1f) < FigureImpostors.OpaqueAlpha) continue;
            var (position, scale) = onFigure ? (Vector3.Zero, Vector3.One) : (t.LocalPosition, t.LocalScale);
            radius = MathF.Max(radius, position.Length() + (mesh.MeshData.Bounds.Size * scale).Length() * 0.5f);
        }
        var frame = new FigureFrame(at);
        foreach (ref readonly var part in figure.Parts)
        {
            if (ShownColour(figure, part).A < FigureImpostors.OpaqueAlpha) continue;
            var (position, _, size) = frame.Local(part);
            radius = MathF.Max(radius, position.Length() + size.Length() * 0.5f);
        }
        return radius > 0f ? radius : float.PositiveInfinity;
    }

    /// <summary>A kind taken from a figure, or null when it cannot make one (meshes deeper in its tree, nothing opaque).</summary>
    public static ImpostorKind? From(PoseAnimator figure, List<MeshVisual> meshes, in FigureMeshes run)
    {
        var at = figure.Transform;
        var entries = new MeshEntry[run.Count];
        var live = new List<int>();
        var pieces = new List<ImpostorPiece>();
        var radius = 0f;
        for (var i = 0; i < run.Count; i++)
        {
            var mesh = meshes[run.Start + i];
            var t = mesh.Transform;
            var onFigure = t == at;
            if (!onFigure && t.Parent != at) return null;
            var (position, rotation, scale) = onFigure ? (Vector3.Zero, Quaternion.Identity, Vector3.One) : (t.LocalPosition, t.LocalRotation, t.LocalScale);
            entries[i] = new MeshEntry(mesh.Mesh, mesh.Material, onFigure, position, rotation, scale);
            var colour = mesh.Material?.Color ?? Colour.White;
            if (colour.A < FigureImpostors.OpaqueAlpha)
            {
                live.Add(i);
                continue;
            }
            var size = mesh.MeshData.Bounds.Size * scale;
            radius = MathF.Max(radius, position.Length() + size.Length() * 0.5f);
            pieces.Add(new ImpostorPiece(mesh.Mesh, colour, Renderer.WorldMatrix(scale, rotation, position)));
        }
        var parts = figure.Parts;
        var taken = new List<PartEntry>();
        var frame = new FigureFrame(at);
        for (var i = 0; i < parts.Length; i++)
        {
            ref readonly var part = ref parts[i];
            var colour = ShownColour(figure, part);
            if (colour.A < FigureImpostors.OpaqueAlpha) continue;
            var (position, rotation, size) = frame.Local(part);
            var material = figure.SlotMaterial(part.Slot);
            taken.Add(new PartEntry(i, part.Shape, material, material == null ? figure.SlotColor(part.Slot) : Colour.White, position, rotation, size));
            radius = MathF.Max(radius, position.Length() + size.Length() * 0.5f);
            var mapped = part.Shape is PrimitiveShape.Capsule or PrimitiveShape.Cylinder ? size with { Y = size.Y * 0.5f } : size;
            pieces.Add(new ImpostorPiece(part.Shape, colour, Renderer.WorldMatrix(mapped, rotation, position)));
        }
        return pieces.Count == 0 || radius <= 0f
            ? null
            : new ImpostorKind(entries, live.ToArray(), taken.ToArray(), parts.Length, pieces, radius, Coverage(pieces, radius));
    }

    /// <summary>The colour a rig's shape is drawn in: its slot's material, or the slot's own colour.</summary>
    private static Colour ShownColour(PoseAnimator figure, in PosePart part) =>
        figure.SlotMaterial(part.Slot)?.Color ?? figure.SlotColor(part.Slot);

    /// <summary>The figure's object's placement, to bring its rig's shapes (laid out in the world) into its own space.</summary>
    private readonly struct FigureFrame(Transform at)
    {
        private readonly Vector3 _position = at.Position;
        private readonly Quaternion _inverse = Quaternion.Conjugate(at.Rotation);
        private readonly float _scale = MathF.Max(MathF.Abs(at.WorldScale.X), 1e-6f);

        public (Vector3 Position, Quaternion Rotation, Vector3 Size) Local(in PosePart part) =>
            (Vector3.Transform(part.Position - _position, _inverse) / _scale, Quaternion.Normalize(_inverse * part.Rotation), part.Size / _scale);
    }

    /// <summary>For each cell, the box the pieces' corners project to across it, a texel wider each way, within the cell.</summary>
    private static float[] Coverage(List<ImpostorPiece> pieces, float radius)
    {
        var cells = FigureImpostors.Around * FigureImpostors.Heights;
        var covered = new float[cells * 4];
        var margin = 1f / FigureImpostors.CellPixels;
        for (var c = 0; c < cells; c++)
        {
            var (right, up) = FigureImpostors.Axes(c);
            var (x0, y0, x1, y1) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var piece in pieces)
            {
                var bounds = PrimitiveMeshes.Get(piece.Shape).Bounds;
                for (var corner = 0; corner < 8; corner++)
                {
                    var local = new Vector3((corner & 1) == 0 ? bounds.Min.X : bounds.Max.X, (corner & 2) == 0 ? bounds.Min.Y : bounds.Max.Y, (corner & 4) == 0 ? bounds.Min.Z : bounds.Max.Z);
                    var p = Vector3.Transform(local, piece.Matrix);
                    var (x, y) = (Vector3.Dot(p, right), Vector3.Dot(p, up));
                    (x0, y0, x1, y1) = (MathF.Min(x0, x), MathF.Min(y0, y), MathF.Max(x1, x), MathF.Max(y1, y));
                }
            }
            // From the cell's centre in radii to shares of the cell.
            covered[c * 4] = Math.Clamp(x0 / (2f * radius) + 0.5f - margin, 0f, 1f);
            covered[c * 4 + 1] = Math.Clamp(y0 / (2f * radius) + 0.5f - margin, 0f, 1f);
            covered[c * 4 + 2] = Math.Clamp(x1 / (2f * radius) + 0.5f + margin, 0f, 1f);
            covered[c * 4 + 3] = Math.Clamp(y1 / (2f * radius) + 0.5f + margin, 0f, 1f);
        }
        return covered;
    }

    private readonly record struct MeshEntry(PrimitiveShape Shape, Material? Material, bool OnFigure, Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <param name="Index">Its place among the rig's shapes.</param>
    private readonly record struct PartEntry(int Index, PrimitiveShape Shape, Material? Material, Colour Tint, Vector3 Position, Quaternion Rotation, Vector3 Size);
}

/// <param name="Matrix">Its placement in the figure's own space (row vectors), the primitive scaled to its size.</param>
internal readonly record struct ImpostorPiece(PrimitiveShape Shape, Colour Colour, Matrix4x4 Matrix);
