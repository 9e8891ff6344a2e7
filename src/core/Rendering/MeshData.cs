using System.Numerics;

namespace Velmora.Core;

/// <summary>An indexed triangle mesh in its local space: positions, unit normals and texture coordinates per vertex.</summary>
/// <remarks>Triangles wind counter-clockwise around their outward normal: <c>cross(b - a, c - a)</c> points out.</remarks>
public sealed class MeshData
{
    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _texCoords;
    private readonly ushort[] _indices;

    public MeshData(string name, Vector3[] vertices, Vector3[] normals, Vector2[] texCoords, ushort[] indices)
    {
        if (normals.Length != vertices.Length || texCoords.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}' needs one normal and one texture coordinate per vertex.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}' has {indices.Length} indices, not whole triangles.");
        foreach (var i in indices)
            if (i >= vertices.Length) throw new ArgumentException($"Mesh '{name}' indexes vertex {i} of {vertices.Length}.");
        Name = name;
        _vertices = vertices;
        _normals = normals;
        _texCoords = texCoords;
        _indices = indices;
        Bounds = ComputeBounds(vertices);
    }

    public string Name { get; }

    /// <summary>Vertex positions in mesh order.</summary>
    public IReadOnlyList<Vector3> Vertices => _vertices;

    public IReadOnlyList<Vector3> Normals => _normals;

    public IReadOnlyList<Vector2> TexCoords => _texCoords;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<ushort> Indices => _indices;

    public int VertexCount => _vertices.Length;

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Local-space box around every vertex.</summary>
    public Bounds Bounds { get; }

    /// <summary>A fresh copy of the vertex positions.</summary>
    public Vector3[] CopyVertices() => (Vector3[])_vertices.Clone();

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return new Bounds(min, max);
    }

    public override string ToString() => Name;
}
