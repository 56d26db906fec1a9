using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The details scattered over one layer object. The detail objects, their spawning and their renderers come with the
/// detail code; until then a layer only records whether it is spawned.
/// </summary>
[Serializable]
public sealed class TerrainDetailLayer
{
    public string layerPath = string.Empty;
    public TerrainDrawDrivenType layerDrivenType;

    [NonSerialized] private GameObject? _layerObject;
    [NonSerialized] public bool isSpawning;

    public GameObject? layerObject
    {
        get
        {
            if (!Engine.Object.IsAlive(_layerObject))
                _layerObject = string.IsNullOrEmpty(layerPath) ? null : GameObject.Find(layerPath);
            return _layerObject;
        }
        set
        {
            _layerObject = value;
            layerPath = TerrainUtility.GetGameObjectPath(value, "/");
        }
    }

    public void SpawnTerrainLayerDetails(SRPTerrainData terrainData) => isSpawning = layerDrivenType != TerrainDrawDrivenType.None;

    public void DelTerrainLayerDetails() => isSpawning = false;

    public void SetDetailObjectDirty()
    {
    }
}

/// <summary>The CPU culling service of one terrain's details; the terrain module runs it as a culling pass.</summary>
public sealed class TerrainDetailCullings : ITerrainCullingPass
{
    public bool isInitialized { get; private set; }
    public bool isDisposed { get; private set; }

    public void Initialize()
    {
        isInitialized = true;
        isDisposed = false;
    }

    public void Dispose()
    {
        isInitialized = false;
        isDisposed = true;
    }

    public void Culling(PipelineContext pipelineContext)
    {
    }
}
