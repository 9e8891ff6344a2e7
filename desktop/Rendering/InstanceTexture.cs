using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A frame's instances in a float texture that the vertex shaders read, four texels (the matrix rows) an instance, so one draw
/// covers many copies of a mesh. Two textures take turns, so filling one never waits for the frame still drawn from the other.
/// </summary>
internal sealed unsafe class InstanceTexture : IDisposable
{
    public const int InstancesPerRow = 256;
    private const int Width = InstancesPerRow * 4;

    private readonly uint[] _textures = new uint[2];
    private readonly int[] _heights = new int[2];
    private Matrix4x4[] _items = new Matrix4x4[InstancesPerRow * 8];
    private int _current;

    public int Count { get; private set; }

    /// <summary>The texture the last upload went to.</summary>
    public uint Texture => _textures[_current];

    public void Clear() => Count = 0;

    /// <summary>Copies a list's instances in after those already added, and notes in the list where they start.</summary>
    public void Add(InstanceList list)
    {
        var start = Count;
        list.Start = start;
        var needed = start + list.Count;
        if (needed > _items.Length)
        {
            var size = _items.Length;
            while (size < needed) size *= 2;
            Array.Resize(ref _items, size);
        }
        Array.Copy(list.Items, 0, _items, start, list.Count);
        Count = needed;
    }

    /// <summary>Sends the instances added since the last clear to the next texture in turn.</summary>
    public void Upload()
    {
        _current ^= 1;
        var rows = Math.Max(1, (Count + InstancesPerRow - 1) / InstancesPerRow);
        if (_heights[_current] < rows)
        {
            if (_textures[_current] != 0) Rlgl.UnloadTexture(_textures[_current]);
            var height = 8;
            while (height < rows) height *= 2;
            _textures[_current] = Rlgl.LoadTexture(null, Width, height, PixelFormat.UncompressedR32G32B32A32, 1);
            _heights[_current] = height;
        }
        // Whole rows are sent; the list's length is a whole number of rows, so the tail past Count is stale but in bounds.
        fixed (Matrix4x4* items = _items)
            Rlgl.UpdateTexture(_textures[_current], 0, 0, Width, rows, PixelFormat.UncompressedR32G32B32A32, items);
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
            if (texture != 0) Rlgl.UnloadTexture(texture);
    }
}
