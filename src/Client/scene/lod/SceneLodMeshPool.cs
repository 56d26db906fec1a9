using Engine;
using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// The lower-level meshes of one scene, loaded on demand through the pipeline's asset loader and kept by mesh key and
/// level until the pool is disposed. Each loading key is asked for once while the pool lives. Main thread.
/// </summary>
public sealed class SceneLodMeshPool
{
    public static readonly Type TypeOfMesh = typeof(Mesh);

    public IAssetLoader? assetLoader;

    /// <summary>Mesh key to the meshes by level; levels not loaded below a loaded one are empty.</summary>
    public readonly Dictionary<int, List<Mesh?>> lookup = [];

    /// <summary>Loading key to the loader's session; a key stays after a load that answered nothing.</summary>
    public readonly Dictionary<int, int> loadingSessions = [];

    public int offsetLevel;

    public void SetAssetLoder(IAssetLoader? loader) => assetLoader = loader;

    /// <summary>
    /// The mesh of the level, else the first loaded level below the list's last entry (which is never a fallback);
    /// false with no mesh and level -1 when the key has none of them.
    /// </summary>
    public bool TryGetMesh(int key, int lodLevel, out Mesh? mesh, out int meshLevel)
    {
        mesh = null;
        meshLevel = -1;
        if (!lookup.TryGetValue(key, out var levels))
            return false;
        if ((uint)lodLevel < (uint)levels.Count && levels[lodLevel] is { } exact)
        {
            mesh = exact;
            meshLevel = lodLevel;
            return true;
        }
        for (var i = 0; i < levels.Count - 1; i++)
        {
            if (levels[i] is { } fallback)
            {
                mesh = fallback;
                meshLevel = i;
                return true;
            }
        }
        return false;
    }

    /// <summary>Asks the loader for a level's mesh unless that loading key was asked for already.</summary>
    public void LoadMesh(SceneMeshInfo meshInfo, int lodLevel, bool async)
    {
        if (assetLoader is null || meshInfo.lods is null || (uint)lodLevel >= (uint)meshInfo.lods.Length)
            return;
        var entry = meshInfo.lods[lodLevel];
        if (loadingSessions.ContainsKey(entry.key))
            return;
        var meshKey = meshInfo.key;
        var delivered = false;
        void Completion(Engine.Object? loaded)
        {
            var mesh = loaded as Mesh;
            delivered |= mesh is not null;
            LoadCallBack(mesh, meshKey, lodLevel, entry.key);
        }
        var session = async
            ? assetLoader.LoadObjectAsync(entry.bundleName, entry.assetName, entry.subAssetName, TypeOfMesh, Completion)
            : assetLoader.LoadObject(entry.bundleName, entry.assetName, entry.subAssetName, TypeOfMesh, Completion);
        if (!delivered)
            loadingSessions[entry.key] = session;
    }

    /// <summary>Stores a loaded mesh at its level; an empty answer leaves the loading key recorded, so it is not asked again.</summary>
    public void LoadCallBack(Mesh? mesh, int key, int level, int loadingKey)
    {
        if (mesh is null)
            return;
        if (!lookup.TryGetValue(key, out var levels))
        {
            levels = [];
            lookup.Add(key, levels);
        }
        while (levels.Count <= level)
            levels.Add(null);
        levels[level] = mesh;
        loadingSessions.Remove(loadingKey);
    }

    /// <summary>Keeps the level offset; meshes stay pooled until <see cref="Disopse"/>.</summary>
    public void ReleaseMesh(int offsetLevel) => this.offsetLevel = offsetLevel;

    /// <summary>Gives every mesh back to the loader and stops every load still out.</summary>
    public void Disopse()
    {
        foreach (var levels in lookup.Values)
        {
            foreach (var mesh in levels)
            {
                if (mesh is not null)
                    assetLoader?.ReleaseObject(mesh);
            }
        }
        lookup.Clear();
        foreach (var session in loadingSessions.Values)
            assetLoader?.StopLoad(session);
        loadingSessions.Clear();
    }
}
