using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The scene component of a terrain: switches its draw passes between assets. A change of asset, or an enable or
/// disable, tears the old asset's passes down and builds the new ones in the same frame. Main thread.
/// </summary>
public sealed class SRPTerrain : MonoBehaviour
{
    public SRPTerrainData? terrainData;

    [NonSerialized] public SRPTerrainData? actTerrainData;
    [NonSerialized] public bool isDirty;
    [NonSerialized] public bool isEnable;

    protected override void OnEnable()
    {
        isDirty = true;
        isEnable = true;
        TryRefresh();
        Terrains.Instance.AddTerrain(this);
    }

    protected override void OnDisable()
    {
        Terrains.Instance.RemoveTerrain(this);
        isDirty = true;
        isEnable = false;
        TryRefresh();
    }

    protected override void Start()
    {
        // Unloaded with the scene it came with.
        if (actTerrainData is not null)
            SRPEngine.AddAsset(actTerrainData, true);
    }

    protected override void Update()
    {
        if (terrainData != actTerrainData)
            isDirty = true;
        TryRefresh();
    }

    protected override void OnDestroy()
    {
        if (actTerrainData is null)
            return;
        SRPEngine.RemoveAsset(actTerrainData);
        actTerrainData.Dispose();
        actTerrainData = null;
    }

    public void SetDirty(bool isRefreshNow)
    {
        isDirty = true;
        if (isRefreshNow)
            TryRefresh();
    }

    public void TryRefresh()
    {
        if (!isDirty)
            return;
        isDirty = false;
        if (actTerrainData is not null)
        {
            actTerrainData.DeleteAllTerrainLayerRenderers();
            actTerrainData.DelAllTerrainLayerDetails();
            actTerrainData.heightmap.DestoryAllTextures();
            SRPEngine.RemoveAsset(actTerrainData);
        }
        if (terrainData is not null)
            terrainData.terrainObject = gameObject;
        actTerrainData = terrainData;
        if (isActiveAndEnabled && isEnable && actTerrainData is not null)
        {
            actTerrainData.CreateAllTerrainLayerRenderers();
            actTerrainData.SpawnAllTerrainLayerDetails();
        }
    }

    /// <summary>Disposes the asset in use; a still-enabled component builds again on its next frame.</summary>
    public void Dispose()
    {
        if (actTerrainData is null)
            return;
        actTerrainData.Dispose();
        actTerrainData = null;
    }
}
