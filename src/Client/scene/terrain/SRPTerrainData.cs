using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// Everything one terrain draws from: heightmap, splats, layers, detail layers and the per-patch bake records.
/// Enabling the asset gives it at least one bake record; disabling it tears its passes down. Main thread.
/// </summary>
public sealed class SRPTerrainData : ScriptableObject
{
    /// <summary>What a patch needs, baked by the editor tools; 12 bytes as stored.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct PatchBakeInfo
    {
        /// <summary>The shader features the patch needs (normal map 1, mask map 2, hole 4).</summary>
        public int keywordFlag;

        /// <summary>Lowest and highest height of the patch in object space.</summary>
        public Vector2 heightOS;
    }

    public string? version;
    public Material? overrideMaterial;
    public List<TerrainDetailLayer> detailLayers = [];
    public TerrainHeightmap heightmap = new();
    public TerrainDrawDrivenType drawDrivenType = TerrainDrawDrivenType.GPUDriven;
    public Vector3 terrainSize = new(1000f, 600f, 1000f);
    public Vector2Int patchSize = new(32, 32);
    public TerrainSplats terrainSplats = new();
    public List<TerrainLayer> terrainLayers = [];
    public int lightmapIndex = -1;
    public Vector4 lightmapScaleOffset;
    public List<PatchBakeInfo> patchBakeInfos = [];

    [NonSerialized] public TerrainDetailCullings terrainDetailCullings = new();
    [NonSerialized] public GameObject? terrainObject;
    [NonSerialized] private bool loggedNoPatches;

    protected override void OnEnable()
    {
        // The bake-info buffer is never empty.
        if (patchBakeInfos.Count == 0)
            patchBakeInfos.Add(default);
    }

    protected override void OnDisable() => Dispose();

    /// <summary>The editor changed the asset.</summary>
    public void OnValidate()
    {
        heightmap.DestoryAllTextures();
        DirtyLayers();
    }

    public void Dispose()
    {
        terrainSplats.OnDestory();
        DeleteAllTerrainLayerRenderers();
        DelAllTerrainLayerDetails();
        heightmap.DestoryAllTextures();
    }

    public void CreateAllTerrainLayerRenderers()
    {
        terrainSplats.SetDirty();
        foreach (var layer in terrainLayers)
            layer.TryCreateTerrainRenderer(this);
    }

    public void DeleteAllTerrainLayerRenderers()
    {
        foreach (var layer in terrainLayers)
            layer.DeleteTerrainRenderer();
    }

    public void SpawnAllTerrainLayerDetails()
    {
        terrainDetailCullings.Initialize();
        Terrains.Instance.AddCullingPass(terrainDetailCullings);
        foreach (var layer in detailLayers)
            layer.SpawnTerrainLayerDetails(this);
    }

    public void DelAllTerrainLayerDetails()
    {
        foreach (var layer in detailLayers)
            layer.DelTerrainLayerDetails();
        Terrains.Instance.RemoveCullingPass(terrainDetailCullings);
        terrainDetailCullings.Dispose();
    }

    public void DirtyLayers()
    {
        foreach (var layer in detailLayers)
            layer.SetDetailObjectDirty();
        foreach (var layer in terrainLayers)
            layer.terrainRenderer?.SetDirty();
    }

    public void DestoryHeightMapTexture() => heightmap.DestoryAllTextures();

    /// <summary>Switches how the terrain object's own layer and detail layer are drawn.</summary>
    public void SetTerrainDrawDriven(TerrainDrawDrivenType type)
    {
        drawDrivenType = type;
        var layer = GetTerrainLayer(terrainObject);
        var detail = GetTerrainDetailLayer(terrainObject);
        if (type != TerrainDrawDrivenType.None)
        {
            if (layer is null)
            {
                AddTerrainLayer(terrainObject, type);
            }
            else if (layer.drawDrivenType != type)
            {
                layer.DeleteTerrainRenderer();
                layer.drawDrivenType = type;
                layer.TryCreateTerrainRenderer(this);
            }
            if (detail is null)
            {
                AddTerrainDetailLayer(terrainObject, type);
                return;
            }
            detail.layerDrivenType = type;
            detail.SpawnTerrainLayerDetails(this);
            return;
        }
        if (layer is not null)
        {
            layer.DeleteTerrainRenderer();
            layer.drawDrivenType = TerrainDrawDrivenType.None;
        }
        if (detail is not null)
        {
            detail.DelTerrainLayerDetails();
            detail.layerDrivenType = TerrainDrawDrivenType.None;
        }
    }

    public TerrainLayer? GetTerrainLayer(GameObject? layerObject)
    {
        foreach (var layer in terrainLayers)
        {
            if (layer.layerObject == layerObject)
                return layer;
        }
        return null;
    }

    public void AddTerrainLayer(GameObject? layerObject, TerrainDrawDrivenType type)
    {
        var existing = GetTerrainLayer(layerObject);
        if (existing is not null)
        {
            if (existing.drawDrivenType == type)
                return;
            RemoveTerrainLayer(existing);
        }
        var layer = new TerrainLayer { terrainTransition = 0.5f, drawDrivenType = type, layerObject = layerObject };
        layer.TryCreateTerrainRenderer(this);
        terrainLayers.Add(layer);
    }

    public void RemoveTerrainLayer(TerrainLayer? layer)
    {
        if (layer is null)
            return;
        layer.DeleteTerrainRenderer();
        terrainLayers.Remove(layer);
    }

    public TerrainLayer? GetGPUTerrainLayer()
    {
        foreach (var layer in terrainLayers)
        {
            if (layer.drawDrivenType == TerrainDrawDrivenType.GPUDriven)
                return layer;
        }
        return null;
    }

    public TerrainDetailLayer? GetTerrainDetailLayer(GameObject? layerObject)
    {
        foreach (var layer in detailLayers)
        {
            if (layer.layerObject == layerObject)
                return layer;
        }
        return null;
    }

    public void AddTerrainDetailLayer(GameObject? layerObject, TerrainDrawDrivenType type)
    {
        var existing = GetTerrainDetailLayer(layerObject);
        if (existing is not null)
        {
            existing.layerDrivenType = type;
            return;
        }
        detailLayers.Add(new TerrainDetailLayer { layerDrivenType = type, layerObject = layerObject });
    }

    public void RemoveTerrainDetailLayer(TerrainDetailLayer? layer)
    {
        if (layer is null)
            return;
        detailLayers.Remove(layer);
        layer.DelTerrainLayerDetails();
    }

    public void RemoveAllTerrainDetailLayers()
    {
        DelAllTerrainLayerDetails();
        detailLayers.Clear();
    }

    /// <summary>
    /// The height in world units at object-space (x, z): the sample the point falls in, or with
    /// <paramref name="useHigherSample"/> the plane through the samples of the surrounding one-unit cell.
    /// </summary>
    public float GetHeight(float x, float z, bool useHigherSample)
    {
        if (!useHigherSample)
            return Sample(x, z);
        float fx = MathF.Floor(x), cx = MathF.Ceiling(x), fz = MathF.Floor(z), cz = MathF.Ceiling(z);
        // On a whole number the three points fall on a line; interpolate along the other axis or take the sample.
        if (fx == cx && fz == cz)
            return Sample(x, z);
        if (fx == cx)
            return Lerp(Sample(fx, fz), Sample(fx, cz), z - fz);
        if (fz == cz)
            return Lerp(Sample(fx, fz), Sample(cx, fz), x - fx);
        var p1 = new Vector3(fx, Sample(fx, fz), fz);
        var p2 = new Vector3(fx, Sample(fx, cz), cz);
        var p3 = new Vector3(cx, Sample(cx, fz), fz);
        return TerrainHeightmap.SampleHeightByFormula(p1, p2, p3, x, z);
    }

    public float GetHeightInUV(float u, float v) => heightmap.GetHeightInUV(u, v) * terrainSize.Y;

    // The editor tools make the layer meshes; the running client has nothing to do.
    public void CreateTerrainMesh()
    {
    }

    public void DeleteTerrainMesh()
    {
    }

    /// <summary>The grid of patches this asset is cut into.</summary>
    public TerrainPatchGrid GetPatchGrid() => TerrainPatchGrid.Of(this);

    internal void LogNoPatchesOnce(string message)
    {
        if (!loggedNoPatches)
            Debug.LogError(message);
        loggedNoPatches = true;
    }

    private float Sample(float x, float z)
    {
        heightmap.TryValidData();
        var r = heightmap.heightmapResolution;
        var column = Truncate(r / terrainSize.X * x);
        var row = Truncate(r / terrainSize.Z * z);
        return heightmap.GetHeightInPixels(column, row) * terrainSize.Y;
    }

    private static int Truncate(float value) => float.IsNaN(value) ? 0 : (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
