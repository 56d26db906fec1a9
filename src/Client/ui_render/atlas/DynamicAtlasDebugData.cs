using Engine;

/// <summary>A snapshot of one atlas for inspection: its texture, its placed rects and free areas.</summary>
public sealed class DynamicAtlasDebugData
{
    public Texture2D? packedTexture;
    public List<SpritePackDebugData> spritePackDebugDatas = [];
}
