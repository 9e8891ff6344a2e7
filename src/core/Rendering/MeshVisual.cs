namespace Velmora.Core;

/// <summary>Draws a primitive mesh with a material at its object's transform.</summary>
public sealed class MeshVisual : Component
{
    public PrimitiveShape Mesh = PrimitiveShape.Cube;

    /// <summary>Swappable at run time; materials are designer assets.</summary>
    public Material? Material;

    public bool CastsShadow = true;

    /// <summary>The vertex data of the drawn mesh.</summary>
    public MeshData MeshData => PrimitiveMeshes.Get(Mesh);
}

public enum PrimitiveShape
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Cone,
    Plane,
    Quad,
}
