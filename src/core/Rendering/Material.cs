namespace Velmora.Core;

/// <summary>How a surface looks: base colour and emission. A designer asset, shared by reference.</summary>
[AssetKind("Rendering/Material")]
public sealed class Material : DesignerAsset
{
    public Colour Color = Colour.White;

    /// <summary>Light the surface gives off regardless of lighting (glow).</summary>
    public Colour Emission = Colour.Black;
}
