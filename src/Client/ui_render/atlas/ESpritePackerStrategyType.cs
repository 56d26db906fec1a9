/// <summary>How an atlas puts pixels in place; the index into the manager's pixel packers.</summary>
public enum ESpritePackerStrategyType
{
    /// <summary>Quads drawn into a render texture, then copied into the atlas's own texture.</summary>
    GPUDraw = 0,

    /// <summary>Region copies into a texture the owner supplies.</summary>
    GPUCopyTexture = 1,
}
