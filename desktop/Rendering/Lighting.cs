namespace Velmora.Desktop.Rendering;

/// <summary>The one look every scene is lit with: a low warm sun and a sky-over-ground ambient.</summary>
internal static class Lighting
{
    /// <summary>Direction the sunlight travels: down, toward +z and a little toward +x, so shadows fall forward-right.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.55f));

    public static readonly Vector3 SunColour = new(0.95f, 0.88f, 0.76f);
    public static readonly Vector3 SkyAmbient = new(0.42f, 0.50f, 0.62f);
    public static readonly Vector3 GroundAmbient = new(0.22f, 0.19f, 0.16f);

    /// <summary>Fog grows with the square of distance; at this density it is about half at 60 units.</summary>
    public const float FogDensity = 0.00019f;

    public static readonly Colour ShadowColour = new(0.04f, 0.05f, 0.09f, 0.55f);
}
