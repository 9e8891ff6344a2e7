using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The built-in meshes at each level of detail, uploaded to the GPU once, by shape. Each is uploaded as many copies side by side,
/// every vertex knowing its copy, so that one draw covers as many instances as there are copies (see <see cref="InstancedDraw"/>).
/// </summary>
/// <remarks>Software GL runs a mesh's vertices through its pipeline once per instance of an instanced draw, at a fixed cost each
/// time; one long draw of copies pays it once.</remarks>
internal sealed unsafe class MeshLibrary : IDisposable
{
    /// <summary>Vertex attribute locations, as the shaders declare them.</summary>
    public const int PositionLocation = 0, TexCoordLocation = 1, NormalLocation = 2, CopyLocation = 3;

    private const int MaxCopies = 1024;

    /// <summary>Vertices a draw reaches at most (well within 16-bit indices): software GL measured a little faster on short runs.</summary>
    private const int MaxVerticesPerDraw = 2048;
    private const int FloatType = 0x1406;

    private static readonly MeshDetail[] Details = Enum.GetValues<MeshDetail>();
    private readonly CopiedMesh[,] _meshes;
    private readonly List<uint> _arrays = new();
    private readonly List<uint> _buffers = new();

    public MeshLibrary()
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new CopiedMesh[shapes.Length, Details.Length];
        var uploaded = new Dictionary<MeshData, CopiedMesh>();
        foreach (var shape in shapes)
        foreach (var detail in Details)
        {
            var data = PrimitiveMeshes.Get(shape, detail);
            if (!uploaded.TryGetValue(data, out var mesh)) uploaded[data] = mesh = Upload(data);
            _meshes[(int)shape, (int)detail] = mesh;
        }
    }

    public CopiedMesh this[PrimitiveShape shape] => _meshes[(int)shape, (int)MeshDetail.Full];

    public CopiedMesh this[PrimitiveShape shape, MeshDetail detail] => _meshes[(int)shape, (int)detail];

    private CopiedMesh Upload(MeshData data)
    {
        var copies = Math.Max(1, Math.Min(MaxCopies, MaxVerticesPerDraw / data.VertexCount));
        var n = data.VertexCount;
        var positions = new Vector3[n * copies];
        var normals = new Vector3[n * copies];
        var uvs = new Vector2[n * copies];
        var copyOf = new float[n * copies];
        var indices = new ushort[data.Indices.Count * copies];
        for (var c = 0; c < copies; c++)
        {
            for (var i = 0; i < n; i++)
            {
                positions[c * n + i] = data.Vertices[i];
                normals[c * n + i] = data.Normals[i];
                uvs[c * n + i] = data.TexCoords[i];
                copyOf[c * n + i] = c;
            }
            for (var i = 0; i < data.Indices.Count; i++) indices[c * data.Indices.Count + i] = (ushort)(c * n + data.Indices[i]);
        }
        var vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        Attribute(positions, PositionLocation, 3);
        Attribute(uvs, TexCoordLocation, 2);
        Attribute(normals, NormalLocation, 3);
        Attribute(copyOf, CopyLocation, 1);
        fixed (ushort* p = indices) _buffers.Add(Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false));
        Rlgl.DisableVertexArray();
        _arrays.Add(vao);
        return new CopiedMesh(vao, copies, data.Indices.Count);
    }

    private void Attribute<T>(T[] values, int location, int components) where T : unmanaged
    {
        fixed (T* p = values) _buffers.Add(Rlgl.LoadVertexBuffer(p, values.Length * sizeof(T), false));
        Rlgl.SetVertexAttribute((uint)location, components, FloatType, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        foreach (var vao in _arrays) Rlgl.UnloadVertexArray(vao);
        foreach (var buffer in _buffers) Rlgl.UnloadVertexBuffer(buffer);
    }
}

/// <summary>A mesh uploaded as copies side by side: its vertex array, how many copies it holds and the indices of one.</summary>
internal readonly record struct CopiedMesh(uint VertexArray, int Copies, int IndicesPerCopy);
