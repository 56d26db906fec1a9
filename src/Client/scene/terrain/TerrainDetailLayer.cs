/*
 * Keeps the detail objects of one terrain or mesh layer and spawns or despawns them as a group.
 * Spawning resolves the layer object from its cached reference or stored path, derives an origin
 * and a world x/z area from it, and passes both to each detail object, which picks its own
 * renderer. A spawned flag gates both directions, so repeated calls do nothing and an object added
 * later is spawned at once.
 */
using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP.Terrain;

/// <summary>
/// The details scattered over one layer object (a heightmap terrain or a mesh): one detail object per source object,
/// spawned and despawned together. Main thread.
/// </summary>
[Serializable]
public sealed class TerrainDetailLayer
{
    public string layerPath = string.Empty;
    public List<TerrainDetailObj> detailObjs = [];
    public TerrainDrawDrivenType layerDrivenType;

    [NonSerialized] private GameObject? _layerObject;
    /// <summary>
    /// Stays true from a spawn until the matching delete, not just while spawning runs. It is not
    /// serialized, so a loaded layer starts out despawned.
    /// </summary>
    [NonSerialized] public bool isSpawning;

    public TerrainDetailLayer()
    {
    }

    public TerrainDetailLayer(TerrainDrawDrivenType type) => layerDrivenType = type;

    /// <summary>The layer object: the cached one while it lives, else the active object at <see cref="layerPath"/>.</summary>
    public GameObject? layerObject
    {
        get
        {
            // A destroyed object fails the alive test, so the path is searched again; while
            // nothing is found, each read repeats the search.
            if (!Engine.Object.IsAlive(_layerObject))
                _layerObject = string.IsNullOrEmpty(layerPath) ? null : GameObject.Find(layerPath);
            return _layerObject;
        }
        set
        {
            _layerObject = value;
            layerPath = TerrainUtility.GetGameObjectPath(value, "/");
            if (value is null)
                return;
            // Reuses an existing proxy, so assigning the same object twice does not stack
            // components.
            var proxy = value.GetComponent<TerrainLayerObjectProxy>() ?? value.AddComponent<TerrainLayerObjectProxy>();
            proxy.orignalLayerPath = layerPath;
        }
    }

    public void SpawnTerrainLayerDetails(SRPTerrainData terrainData)
    {
        // Returns before the flag is set, so a layer whose object is not found yet can be spawned
        // by a later call.
        if (isSpawning || layerDrivenType == TerrainDrawDrivenType.None || layerObject is null)
            return;
        isSpawning = true;
        foreach (var obj in detailObjs)
            SpawnOne(obj, terrainData);
    }

    public void DelTerrainLayerDetails()
    {
        if (!isSpawning)
            return;
        isSpawning = false;
        foreach (var obj in detailObjs)
            obj.DelSpawn();
    }

    /// <summary>
    /// The spawn origin (the layer object's position) and area: the terrain's extent for a heightmap layer, else the
    /// x/z footprint of the layer object's mesh renderer bounds.
    /// </summary>
    public void GetSpawnRect(out Vector3 origin, out Rect area)
    {
        origin = Vector3.Zero;
        area = default;
        if (layerObject is not { } go)
            return;
        origin = go.transform.position;
        if (layerDrivenType == TerrainDrawDrivenType.GPUDriven)
        {
            var size = go.GetComponent<SRPTerrain>()?.terrainData?.terrainSize ?? Vector3.Zero;
            // The rect's second axis is world Z: origin (100, 5, 200) and size (512, 80, 512) give
            // x 100, y 200, 512 by 512. Without terrain data the size is zero and the tile grid
            // falls back to a single tile.
            area = new Rect(origin.X, origin.Z, size.X, size.Z);
            return;
        }
        if (go.GetComponent<MeshRenderer>() is { } renderer)
        {
            var bounds = renderer.bounds;
            area = new Rect(bounds.min.X, bounds.min.Z, bounds.size.X, bounds.size.Z);
        }
    }

    public void AddDetailObject(GameObject? sourceObject, SRPTerrainData terrainData)
    {
        if (sourceObject is null || Find(sourceObject) is not null)
            return;
        var obj = new TerrainDetailObj { sourceObject = sourceObject };
        detailObjs.Add(obj);
        // A new object has no positions, so Spawn stores the origin and area but creates no
        // renderer.
        if (isSpawning)
            SpawnOne(obj, terrainData);
    }

    public void DeleteDetailObject(GameObject? sourceObject)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var i = detailObjs.Count - 1; i >= 0; i--)
        {
            if (detailObjs[i].sourceObject != sourceObject)
                continue;
            // Must precede the removal, as later despawns reach only listed objects and the draw
            // pass would stay registered.
            detailObjs[i].DelSpawn();
            detailObjs.RemoveAt(i);
        }
    }

    public void SetDetailObjectDirty()
    {
        foreach (var obj in detailObjs)
        {
            // The object's flag triggers regrouping into tiles, the renderer's a new gather of
            // transforms.
            obj.isDirty = true;
            obj.renderer?.SetDirty();
        }
    }

    private TerrainDetailObj? Find(GameObject sourceObject)
    {
        foreach (var obj in detailObjs)
        {
            if (obj.sourceObject == sourceObject)
                return obj;
        }
        return null;
    }

    private void SpawnOne(TerrainDetailObj obj, SRPTerrainData terrainData)
    {
        GetSpawnRect(out var origin, out var area);
        obj.Spawn(origin, area, layerDrivenType == TerrainDrawDrivenType.GPUDriven, terrainData);
    }
}
