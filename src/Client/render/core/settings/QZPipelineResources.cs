using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The game's resources: its UI material, its rendering-layer names (entries 15 to 29) and asset mark names.</summary>
public sealed class QZPipelineResources : BasePipelineResources
{
    public Material? uiMaterial;
    public List<string> renderingLayerMaskNames = [];

    /// <summary>Names of the asset marks chosen in the module settings' assetMask fields.</summary>
    public List<string> assetMaskNames = [];

    public override Material? defaultUIMaterial => uiMaterial;

    /// <summary>Own name i goes to entry 15 + i, for at most <see cref="TevRenderPipelineAsset.MAX_LAYER_MASK_NAMES_COUNT"/> names.</summary>
    public override void GetRenderingLayerMaskNames(string?[] names)
    {
        for (var i = 0; i < TevRenderPipelineAsset.MAX_LAYER_MASK_NAMES_COUNT && i < renderingLayerMaskNames.Count; i++)
            names[15 + i] = renderingLayerMaskNames[i];
    }
}
