using Engine;

/// <summary>Settings of the run-time sprite atlases: their list, the draw packer's material and the per-frame budgets.</summary>
public sealed class DynamicAtlasSettings : ScriptableObject
{
    /// <summary>What the draw packer draws sprites with: samples "_MainTex" at the quad's UVs, writes the colour unchanged.</summary>
    public Material? copyTextureMaterial;

    /// <summary>Pixel-packer steps (draws or copies) per frame.</summary>
    public int spritePackerBatchDrawCount = 32;

    /// <summary>Quads a new draw-packer mesh starts with room for.</summary>
    public int spritePackerPredictRectCountPerTexture = 128;

    /// <summary>Clients told per frame after an incremental pack.</summary>
    public int batchNotifySpritePackReceiverCount = 16;

    public List<DynamicAtlasSetting> atlasSettings = [];
}
