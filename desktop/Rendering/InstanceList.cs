namespace Velmora.Desktop.Rendering;

/// <summary>A reusable, growing list of instance world matrices (row vectors), each carrying an RGBA tint in its fourth column.</summary>
internal sealed class InstanceList
{
    private Matrix4x4[] _items = new Matrix4x4[64];

    public int Count { get; private set; }

    public Matrix4x4[] Items => _items;

    /// <summary>Where this frame's copy of the list begins in the instance texture.</summary>
    public int Start { get; set; }

    public void Clear() => Count = 0;

    /// <summary>Adds an affine world matrix with its tint; the matrix's fourth column (always 0, 0, 0, 1) is where the tint goes.</summary>
    public void Add(in Matrix4x4 world, Colour tint)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var m = ref _items[Count++];
        m = world;
        m.M14 = tint.R;
        m.M24 = tint.G;
        m.M34 = tint.B;
        m.M44 = tint.A;
    }
}
