/// <summary>One named atlas of the pipeline asset's dynamic-atlas settings.</summary>
public sealed class DynamicAtlasSetting
{
    public string name = "DynamicAtlas";
    public int width = 128;
    public int height = 128;
    public int padding = 2;
    public ESpritePackerAlignSize alignSize = ESpritePackerAlignSize.AS_None;
    public ESpritePackerStrategyType spritePackerType = ESpritePackerStrategyType.GPUDraw;
    public bool isIncrementPackMode;

    /// <summary>Left out of the manager's atlases.</summary>
    public bool isDeprecated;
}
