namespace Velmora.Desktop.Rendering;

/// <summary>A reusable, growing buffer of instance matrices in the GPU's layout, each carrying an RGBA tint in its fourth row.</summary>
internal sealed class InstanceList
{
    private Matrix4x4[] _items = new Matrix4x4[64];

    public int Count { get; private set; }

    public Matrix4x4[] Items => _items;

    public void Clear() => Count = 0;

    /// <summary>Adds a world matrix (System.Numerics row-vector form) with its tint.</summary>
    public void Add(in Matrix4x4 world, Colour tint)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        // Transposed for the GPU: the numerics matrix's last column becomes the fourth row that carries the tint.
        _items[Count++] = new Matrix4x4(
            world.M11, world.M21, world.M31, world.M41,
            world.M12, world.M22, world.M32, world.M42,
            world.M13, world.M23, world.M33, world.M43,
            tint.R, tint.G, tint.B, tint.A);
    }
}
