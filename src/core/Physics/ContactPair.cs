using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Core;

/// <summary>Two colliders in contact, the one created first as <see cref="A"/>; ordered by <see cref="Key"/>.</summary>
internal struct ContactPair
{
    public long Key;
    public Collider A;
    public Collider B;
    public int GenerationA;
    public int GenerationB;

    /// <summary>Shapes of a solid contact, for matching the simulation's events.</summary>
    public BoundShape? ShapeA;
    public BoundShape? ShapeB;

    /// <summary>A world point of a solid contact and its normal, pointing from A toward B.</summary>
    public Vector3 Point;
    public Vector3 Normal;

    /// <summary>The step in which a solid contact began.</summary>
    public long Began;

    public static ContactPair Of(Collider x, Collider y)
    {
        var (a, b) = x.Serial < y.Serial ? (x, y) : (y, x);
        return new ContactPair
        {
            Key = KeyOf(a, b),
            A = a,
            B = b,
            GenerationA = a.Sim.Generation,
            GenerationB = b.Sim.Generation,
        };
    }

    public static long KeyOf(Collider a, Collider b) => ((long)a.Serial << 32) | (uint)b.Serial;

    public readonly bool IsLive => A.Sim.IsLive(GenerationA) && B.Sim.IsLive(GenerationB);

    public readonly bool Involves(Collider c) => A == c || B == c;
}

/// <summary>Sorts pairs by key without allocating.</summary>
internal static class PairOrder
{
    private static readonly Comparison<ContactPair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    public static void Sort(List<ContactPair> pairs) => CollectionsMarshal.AsSpan(pairs).Sort(ByKey);

    /// <summary>Fills <paramref name="into"/> with two sorted lists' pairs, in key order.</summary>
    public static void Merge(List<ContactPair> a, List<ContactPair> b, List<ContactPair> into)
    {
        into.Clear();
        int i = 0, j = 0;
        while (i < a.Count || j < b.Count)
            into.Add(j >= b.Count || (i < a.Count && a[i].Key <= b[j].Key) ? a[i++] : b[j++]);
    }
}
