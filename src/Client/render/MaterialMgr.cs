using Engine;

/// <summary>
/// The material manager as far as start-up, the frame step and the toolbox use it: its tables of materials kept in
/// sync and of remembered shared materials per renderer, per-renderer material copies, the start and stop hooks, and
/// the per-frame sweep of destroyed renderers. Reached through <see cref="Vorlune.Singleton{T}.Instance"/>. Main thread.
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

    /// <summary>
    /// The renderer's own material copy; the first time for a renderer its shared material is remembered (the first
    /// of its remembered shared materials when those were remembered before), so it can be restored. Null for no
    /// renderer or one without material slots.
    /// </summary>
    public Material? GetClonedMaterial(Renderer? renderer)
    {
        if (!Engine.Object.IsAlive(renderer))
            return null;
        if (!sharedMaterials.ContainsKey(renderer))
        {
            // Read before the copy is made: the copy takes the shared material's slot.
            var shared = sharedMaterialArrays.TryGetValue(renderer, out var remembered) && remembered.Length > 0
                ? remembered[0]
                : renderer.sharedMaterial;
            if (shared is not null)
                sharedMaterials[renderer] = shared;
        }
        return renderer.material;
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
