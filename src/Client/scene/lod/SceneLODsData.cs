using Engine;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// The baked mesh-pool level-of-detail data of one scene: renderer i is reached by transformPaths[i] from the culling
/// root and uses meshInfos[indexMap[i]] and lightMapInfos[i]; lightMapTextures[k] are level k+1's extra lightmaps.
/// Read only at run time.
/// </summary>
public sealed class SceneLODsData : ScriptableObject
{
    public List<TransformPath> transformPaths = [];
    public List<SceneMeshInfo> meshInfos = [];
    public List<int> indexMap = [];
    public List<SceneLightMapInfo> lightMapInfos = [];
    public List<LightMapTexture> lightMapTextures = [];
    public List<LodScaleInLightMaps> lodScaleInLightMaps = [];

    public SceneMeshInfo GetMeshInfo(int index) => meshInfos[indexMap[index]];
}
