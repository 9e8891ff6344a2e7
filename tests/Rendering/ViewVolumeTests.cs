/*
 * Builds a fresh view volume per case from a default camera with a 16:9 projection, then checks
 * one verdict for bounding spheres and one for boxes too thin on screen to draw.
 */
using Velmora.Desktop.Rendering;
using Velmora.Tests.Runtime;

namespace Velmora.Tests.Rendering;

/// <summary>What the renderer leaves out, for a camera at the origin looking along +z.</summary>
public sealed class ViewVolumeTests
{
    private static ViewVolume View()
    {
        using var f = new WorldFixture();
        var camera = f.World.CreateObject("Camera").Add<CameraView>();
        return new ViewVolume(camera.ViewMatrix, camera.ProjectionMatrix(16f / 9f), 720f);
    }

    /// <summary>
    /// The third row's centre is behind the camera, but its radius carries it to z 0.3, so it
    /// counts as seen.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]
    [InlineData(0f, 0f, -0.2f, 0.5f, true)]
    [InlineData(30f, 0f, 10f, 0.5f, false)]
    [InlineData(30f, 0f, 10f, 25f, true)]
    [InlineData(0f, 0f, 600f, 1f, false)]
    public void Only_spheres_wholly_outside_the_view_are_unseen(float x, float y, float z, float radius, bool seen)
    {
        Assert.Equal(seen, View().Sees(new Vector3(x, y, z), radius));
    }

    /// <summary>
    /// Height alone does not keep a shape: a 2-unit pole 20 units away goes at 0.02 wide and stays
    /// at 0.2.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 120f, true)]
    [InlineData(1f, 1f, 1f, 450f, false)]
    [InlineData(0.02f, 2f, 0.02f, 20f, false)]
    [InlineData(0.2f, 2f, 0.02f, 20f, true)]
    public void Shapes_thinner_on_screen_than_a_pixel_or_two_are_left_out(float width, float height, float depth, float distance, bool drawn)
    {
        Assert.Equal(drawn, View().Drawn(new Vector3(0f, 0f, distance), new Vector3(width, height, depth)));
    }
}
