using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Velmora.Core;

/// <summary>Asks the processor to start loading memory that a loop will read a few items later.</summary>
/// <remarks>
/// A pass over thousands of scattered objects waits on one cache miss after another; hinting the objects of the items
/// ahead lets those misses overlap. A hint never faults and changes nothing but timing, so an address the collector has
/// since moved costs nothing but the wasted load. Without the instruction (other processors) it does nothing.
/// </remarks>
public static class Prefetch
{
    /// <summary>Hints the first cache lines of an object: its header and the fields that follow.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines = 2)
    {
        if (!Sse.IsSupported || o == null) return;
        var address = *(byte**)Unsafe.AsPointer(ref o);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(address + 64 * i);
    }

    /// <summary>Hints the cache line holding a value (an element of unmanaged or pinned storage).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Value<T>(ref T value)
    {
        if (!Sse.IsSupported) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref value));
    }
}
