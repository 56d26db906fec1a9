using System.Numerics;

namespace Tev.Rendering.SRP.LOD;

/// <summary>A renderer's lightmap slot at one level: the index within that level's block and the scale-offset.</summary>
[Serializable]
public struct LightMapInfo
{
    public int level;
    public int lightMapIndex;
    public Vector4 lightmapScaleOffset;
}
