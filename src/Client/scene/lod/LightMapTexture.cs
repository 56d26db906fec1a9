using Engine;

namespace Tev.Rendering.SRP.LOD;

/// <summary>The extra lightmap textures of one level; empty slots take no engine index.</summary>
[Serializable]
public struct LightMapTexture
{
    public Texture2D?[] lightmapColors;
}
