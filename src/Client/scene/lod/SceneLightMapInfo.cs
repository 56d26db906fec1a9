namespace Tev.Rendering.SRP.LOD;

/// <summary>A renderer's lightmap slots, indexed by level.</summary>
[Serializable]
public struct SceneLightMapInfo
{
    public LightMapInfo[] lightMapInfos;
}
