using System.Numerics;

namespace Velmora.Core;

// Sphere queries, answered from the index of placed colliders.
public sealed partial class PhysicsWorld
{
    /// <summary>Fills the buffer with the colliders on the mask's layers within the radius of the point, in a stable order; returns how many.</summary>
    /// <remarks>Colliders are in creation order; when the buffer is too short, the earliest are kept. Triggers are included.</remarks>
    public int CollidersInSphere(Vector3 center, float radius, LayerSet mask, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(CollectSphere(center, radius, mask), results.Length);
        _hits.Colliders.AsSpan(0, n).CopyTo(results);
        _hits.Clear();
        return n;
    }

    /// <summary>Replaces the list's contents with the colliders on the mask's layers within the radius of the point, in a stable order; returns how many.</summary>
    public int CollidersInSphere(Vector3 center, float radius, LayerSet mask, List<Collider> results) => FillSphere(center, radius, mask, results, null);

    /// <summary>As the list form, with each collider's <see cref="Collider.Serial"/> at the same place in <paramref name="serials"/>.</summary>
    /// <remarks>The serials let a caller look hits up in tables of its own without reading the colliders.</remarks>
    public int CollidersInSphere(Vector3 center, float radius, LayerSet mask, List<Collider> results, List<int> serials)
    {
        ArgumentNullException.ThrowIfNull(serials);
        return FillSphere(center, radius, mask, results, serials);
    }

    private int FillSphere(Vector3 center, float radius, LayerSet mask, List<Collider> results, List<int>? serials)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        serials?.Clear();
        var n = CollectSphere(center, radius, mask);
        results.AddRange(_hits.Colliders.AsSpan(0, n));
        serials?.AddRange(_hits.Serials.AsSpan(0, n));
        _hits.Clear();
        return n;
    }

    /// <summary>The colliders on the mask's layers within the radius of the point, in a stable order.</summary>
    public List<Collider> CollidersInSphere(Vector3 center, float radius, LayerSet mask)
    {
        var list = new List<Collider>();
        CollidersInSphere(center, radius, mask, list);
        return list;
    }

    private int CollectSphere(Vector3 center, float radius, LayerSet mask)
    {
        _hits.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        Flush();
        EnsureIndex();
        _index.CollectSphere(center, radius, mask.Value, _hits);
        return _hits.Count;
    }

    /// <summary>Lets go of colliders that left with a cleared scene: queued placements, what was made ahead for them, the last query's hits and step's contacts, the query index.</summary>
    internal void ReleaseDeparted()
    {
        Flush();
        ReleaseMadeAhead();
        _hits.Clear();
        _index.Rebuild(_colliders, _records);
        _triggers.ReleaseDispatched();
        _solids.ReleaseDispatched();
        _crowd.ReleaseDispatched();
        _entered.Clear();
        _staying.Clear();
    }

    /// <summary>What sphere queries on the mask's layers search right now: how many colliders, how many of them are spheres, and which build of the query index they come from.</summary>
    /// <remarks>The build number changes whenever anything the queries see has moved, come or gone.</remarks>
    public SearchedColliders Searched(LayerSet mask)
    {
        Flush();
        EnsureIndex();
        var (colliders, spheres) = _index.Census(mask.Value);
        return new SearchedColliders(colliders, spheres, _index.Builds);
    }

    /// <summary>The sphere (centre, radius) that queries on the mask's layers test for the collider, or false when they do not see it there as a sphere.</summary>
    /// <remarks>Read after <see cref="Searched"/>, with no placement in between, it is the index's own figure.</remarks>
    public bool QuerySphere(Collider c, LayerSet mask, out Vector4 sphere)
    {
        sphere = default;
        var at = c.Sim.AttachedIndex;
        if ((uint)at >= (uint)_colliders.Count || _colliders[at] != c) return false;
        ref readonly var record = ref _records[at];
        if (!record.Placed || record.Sphere.W < 0f || (mask.Value & (1 << record.Layer)) == 0) return false;
        sphere = record.Sphere;
        return true;
    }

    /// <summary>Grows whenever a collider joins or leaves the attached ones: the only times the places of <see cref="PlaceOf"/> move.</summary>
    public long PlaceChanges => _placeChanges;

    /// <summary>Where the collider sits among the attached colliders, until <see cref="PlaceChanges"/> next grows; -1 when it is not attached.</summary>
    public int PlaceOf(Collider c) => c.Sim.Attached ? c.Sim.AttachedIndex : -1;

    /// <summary>
    /// <see cref="QuerySphere"/> for the colliders at these places (see <see cref="PlaceOf"/>) in one pass: each one's sphere at the same
    /// place in <paramref name="spheres"/>.
    /// </summary>
    /// <returns>False, with only some spheres read, when a place is past the attached colliders or its collider is not a sphere the queries see on the mask's layers.</returns>
    /// <remarks>Read after <see cref="Searched"/>, with no placement in between, they are the index's own figures.</remarks>
    public bool ReadSpheres(ReadOnlySpan<int> places, LayerSet mask, Span<Vector4> spheres)
    {
        if (spheres.Length < places.Length) throw new ArgumentException("Fewer spheres than places.", nameof(spheres));
        var count = (uint)_colliders.Count;
        var records = _records;
        for (var k = 0; k < places.Length; k++)
        {
            var at = (uint)places[k];
            if (at >= count) return false;
            ref readonly var record = ref records[at];
            if (!record.Placed || record.Sphere.W < 0f || (mask.Value & (1 << record.Layer)) == 0) return false;
            spheres[k] = record.Sphere;
        }
        return true;
    }

    private void EnsureIndex()
    {
        if (_index.Dirty) _index.Rebuild(_colliders, _records);
    }

    /// <summary>Where the record of a collider that follows its record has the sphere's centre.</summary>
    internal Vector3 RecordedCentre(Collider c)
    {
        var sphere = _records[c.Sim.AttachedIndex].Sphere;
        return new Vector3(sphere.X, sphere.Y, sphere.Z);
    }

    internal Bounds RecordedBounds(Collider c)
    {
        ref readonly var record = ref _records[c.Sim.AttachedIndex];
        return new Bounds(record.Min, record.Max);
    }
}

/// <summary>What sphere queries on some layers search: colliders placed there, how many are spheres, the index build they come from.</summary>
public readonly record struct SearchedColliders(int Colliders, int Spheres, long Build);
