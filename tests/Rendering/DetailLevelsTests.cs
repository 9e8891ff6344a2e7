/*
 * Checks how the size of a primitive on screen selects its mesh detail. For round shapes the tests
 * ask for the two switching sizes, probe the choice around them, then measure how far the outline
 * jumps at each switch. Flat-faced shapes and the measure of size itself are covered separately.
 */
using Velmora.Desktop.Rendering;

namespace Velmora.Tests.Rendering;

/// <summary>Which facets a primitive is drawn with for its size on screen.</summary>
public sealed class DetailLevelsTests
{
    private static readonly DetailLevels Levels = new();

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Cone)]
    public void Round_shapes_coarsen_as_they_shrink_and_their_outline_moves_at_most_a_pixel_where_they_change(PrimitiveShape shape)
    {
        var medium = Levels.Below(shape, MeshDetail.Medium);
        var coarse = Levels.Below(shape, MeshDetail.Coarse);
        // The coarse threshold may not exceed the medium one, or the medium band would vanish; it
        // also stays at 1 or above.
        Assert.InRange(coarse, 1f, medium);
        Assert.Equal(MeshDetail.Full, Levels.For(shape, medium * 1.01f));
        Assert.Equal(MeshDetail.Medium, Levels.For(shape, (medium + coarse) * 0.5f));
        Assert.Equal(MeshDetail.Coarse, Levels.For(shape, coarse * 0.99f));

        // Checked from many more sides than the levels were measured from.
        var directions = DetailLevels.Directions(90);
        var full = PrimitiveMeshes.Get(shape, MeshDetail.Full);
        var mid = PrimitiveMeshes.Get(shape, MeshDetail.Medium);
        var low = PrimitiveMeshes.Get(shape, MeshDetail.Coarse);
        // OutlineShift is relative to size, so multiplying by the switching size gives pixels. The
        // 5% allowance covers directions that the thresholds were not measured from.
        Assert.InRange(medium * DetailLevels.OutlineShift(full, mid, directions), 0f, DetailLevels.MaxShiftPixels * 1.05f);
        Assert.InRange(coarse * DetailLevels.OutlineShift(mid, low, directions), 0f, DetailLevels.MaxShiftPixels * 1.05f);
    }

    [Theory]
    [InlineData(PrimitiveShape.Cube)]
    [InlineData(PrimitiveShape.Plane)]
    [InlineData(PrimitiveShape.Quad)]
    public void Flat_faced_shapes_are_always_drawn_whole(PrimitiveShape shape)
    {
        // At 0.5 a round shape would already be coarse, since its lowest threshold is at least 1.
        Assert.Equal(MeshDetail.Full, Levels.For(shape, 0.5f));
    }

    [Fact]
    public void A_capsule_goes_by_its_width_and_anything_else_by_its_largest_extent()
    {
        // The capsule's height of 4 is ignored, leaving the larger of 0.3 and 0.2.
        Assert.Equal(0.3f, DetailLevels.Girth(PrimitiveShape.Capsule, new Vector3(0.3f, 4f, 0.2f)));
        // A mirrored scale counts by magnitude, so -4 gives 4.
        Assert.Equal(4f, DetailLevels.Girth(PrimitiveShape.Sphere, new Vector3(0.3f, -4f, 0.2f)));
    }
}
