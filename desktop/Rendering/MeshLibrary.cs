using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>The built-in meshes at each level of detail, uploaded to the GPU once, by shape.</summary>
internal sealed unsafe class MeshLibrary : IDisposable
{
    private static readonly MeshDetail[] Details = Enum.GetValues<MeshDetail>();
    private readonly Mesh[,] _meshes;
    private readonly List<Mesh> _uploaded = new();

    public MeshLibrary()
    {
        var shapes = Enum.GetValues<PrimitiveShape>();
        _meshes = new Mesh[shapes.Length, Details.Length];
        var uploaded = new Dictionary<MeshData, Mesh>();
        foreach (var shape in shapes)
        foreach (var detail in Details)
        {
            var data = PrimitiveMeshes.Get(shape, detail);
            if (!uploaded.TryGetValue(data, out var mesh))
            {
                uploaded[data] = mesh = Upload(data);
                _uploaded.Add(mesh);
            }
            _meshes[(int)shape, (int)detail] = mesh;
        }
    }

    public Mesh this[PrimitiveShape shape] => _meshes[(int)shape, (int)MeshDetail.Full];

    public Mesh this[PrimitiveShape shape, MeshDetail detail] => _meshes[(int)shape, (int)detail];

    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var uvs = mesh.TexCoordsAs<Vector2>();
        for (var i = 0; i < data.VertexCount; i++)
        {
            vertices[i] = data.Vertices[i];
            normals[i] = data.Normals[i];
            uvs[i] = data.TexCoords[i];
        }
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < data.Indices.Count; i++) indices[i] = data.Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var mesh in _uploaded) Raylib.UnloadMesh(mesh);
    }
}
