using Engine;

/// <summary>
/// The material manager as far as start-up and the frame step use it: its tables of materials kept in sync and of
/// remembered shared materials per renderer, the start and stop hooks, and the per-frame sweep of destroyed
/// renderers. Reached through <see cref="Vorlune.Singleton{T}.Instance"/>. Main thread.
/// </summary>
public sealed class MaterialMgr : Vorlune.Singleton<MaterialMgr>
{
    private readonly HashSet<Material> syncedMaterials = [];
    private readonly Dictionary<Component, Material> sharedMaterials = [];
    private readonly Dictionary<Component, Material[]> sharedMaterialArrays = [];

    /// <summary>Materials kept in sync.</summary>
    internal ISet<Material> SyncedMaterials => syncedMaterials;

    /// <summary>The shared material remembered per renderer.</summary>
    internal IDictionary<Component, Material> SharedMaterials => sharedMaterials;

    /// <summary>The shared materials remembered per renderer with several.</summary>
    internal IDictionary<Component, Material[]> SharedMaterialArrays => sharedMaterialArrays;

    /// <summary>Called when the game starts; there is nothing to prepare.</summary>
    public void OnGameStartup()
    {
    }

    /// <summary>Forgets every table, for a restart.</summary>
    public void OnGameStop()
    {
        syncedMaterials.Clear();
        sharedMaterials.Clear();
        sharedMaterialArrays.Clear();
    }

    /// <summary>Per frame: drops at most one destroyed renderer from each shared-material table.</summary>
    public void Update()
    {
        DropOneDestroyed(sharedMaterials);
        DropOneDestroyed(sharedMaterialArrays);
    }

    private static void DropOneDestroyed<T>(Dictionary<Component, T> table)
    {
        foreach (var renderer in table.Keys)
        {
            if (!Engine.Object.IsAlive(renderer))
            {
                table.Remove(renderer);
                return;
            }
        }
    }
}
