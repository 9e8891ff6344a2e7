namespace Velmora.Core;

/// <summary>Draws a primitive mesh with a material at its object's transform.</summary>
public sealed class MeshVisual : Component
{
    public PrimitiveShape Mesh
    {
        get;
        set
        {
            field = value;
            Restyled();
        }
    } = PrimitiveShape.Cube;

    /// <summary>Swappable at run time; materials are designer assets.</summary>
    public Material? Material
    {
        get;
        set
        {
            field = value;
            Restyled();
        }
    }

    public bool CastsShadow = true;

    /// <summary>The vertex data of the drawn mesh.</summary>
    public MeshData MeshData => PrimitiveMeshes.Get(Mesh);

    /// <summary>The object's look and its parent's have changed (see <see cref="SceneObject.LookVersion"/>).</summary>
    private void Restyled()
    {
        // Data fills a component in before it is attached.
        if (Object is not { } owner) return;
        owner.LookChanged();
        owner.Transform.Parent?.Object.LookChanged();
    }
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
