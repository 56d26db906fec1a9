using System.Numerics;
using Engine;

/// <summary>
/// Per-renderer material clones: hands out a renderer's own copies of its shared materials, remembers the sources
/// (all slots, slot 0, or both) so they can be put back, resets a clone's keywords and queue to its source's, and
/// sets new shared materials without leaking the copies. The remembered sources belong to the asset system; a clone
/// belongs to its renderer until the manager destroys it when the sources go back. Reached through
/// <see cref="Vorlune.Singleton{T}.Instance"/>. Main thread.
/// </summary>
public sealed class MaterialMgr : Vorlune.Singleton<MaterialMgr>
{
    /// <summary>Enables the art-edit sync registration. Nothing in the client switches it on.</summary>
    public bool isNeedSyncMaterial;

    /// <summary>When on, the clone getters hand out the shared materials instead of clones.</summary>
    public bool isLimitMaterialClone;

    /// <summary>Reported by <see cref="IsArtEdit"/>.</summary>
    public bool isArtEdit;

    // Keyed by identity: a destroyed renderer compares equal to null and to every other destroyed one.
    internal readonly Dictionary<Material, HashSet<SyncMaterialItem>> syncMaterialsDic = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Renderer, Material[]> sharedMaterialsDic = new(ReferenceEqualityComparer.Instance);
    internal readonly Dictionary<Renderer, Material> sharedMaterialDic = new(ReferenceEqualityComparer.Instance);
    private readonly Material?[] tempMaterials = new Material?[1];
    private readonly List<(int id, Vector4 value)> savedProperties = [];
    private readonly HashSet<string> keywordSet = new(StringComparer.Ordinal);

    /// <summary>Called when the game starts; there is nothing to prepare.</summary>
    public void OnGameStartup()
    {
    }

    /// <summary>Forgets every renderer and sync record without touching the renderers, for a restart.</summary>
    public void OnGameStop()
    {
        syncMaterialsDic.Clear();
        sharedMaterialsDic.Clear();
        sharedMaterialDic.Clear();
    }

    /// <summary>Per frame: drops at most one destroyed renderer from each map, then runs the art-edit sync when it is on.</summary>
    public void Update()
    {
        UpdateDelInvalidRender();
        if (isNeedSyncMaterial)
            UpdateSyncMaterials();
    }

    public bool IsArtEdit() => isArtEdit;

    public bool IsNeedSyncMaterial() => isNeedSyncMaterial;

    /// <summary>
    /// The renderer's clones of all slots (made on first use), its true sources remembered first. Empty for no
    /// renderer; the shared materials while cloning is limited.
    /// </summary>
    public Material[] GetClonedMaterials(Renderer? renderer)
    {
        if (!Engine.Object.IsAlive(renderer))
            return [];
        if (isLimitMaterialClone)
            return renderer.sharedMaterials;
        if (!sharedMaterialsDic.ContainsKey(renderer))
        {
            var sources = renderer.sharedMaterials;
            // Slot 0 cloned earlier holds its clone now; the true source is the one remembered then.
            if (sources.Length > 0 && sharedMaterialDic.TryGetValue(renderer, out var slot0))
                sources[0] = slot0;
            sharedMaterialsDic[renderer] = sources;
        }
        return renderer.materials;
    }

    /// <summary>
    /// The renderer's clone of slot 0 (made on first use), its true source remembered first. Null for no renderer or
    /// one without material; the shared material while cloning is limited.
    /// </summary>
    public Material? GetClonedMaterial(Renderer? renderer)
    {
        if (!Engine.Object.IsAlive(renderer))
            return null;
        if (isLimitMaterialClone)
            return renderer.sharedMaterial;
        if (!sharedMaterialDic.ContainsKey(renderer))
        {
            var source = sharedMaterialsDic.TryGetValue(renderer, out var sources) && sources.Length > 0
                ? sources[0]
                : renderer.sharedMaterial;
            // Nothing to put back for a renderer without a material.
            if (source is not null)
                sharedMaterialDic[renderer] = source;
        }
        return renderer.material;
    }

    /// <summary>The remembered sources of all slots, else the current shared materials; empty for no renderer. A new array.</summary>
    public Material[] GetSharedMaterials(Renderer? renderer)
    {
        if (!Engine.Object.IsAlive(renderer))
            return [];
        return sharedMaterialsDic.TryGetValue(renderer, out var sources) ? (Material[])sources.Clone() : renderer.sharedMaterials;
    }

    /// <summary>The remembered slot-0 source, else the current shared material; null for no renderer.</summary>
    public Material? GetSharedMaterial(Renderer? renderer)
    {
        if (!Engine.Object.IsAlive(renderer))
            return null;
        return sharedMaterialDic.TryGetValue(renderer, out var source) ? source : renderer.sharedMaterial;
    }

    /// <summary>Puts the remembered sources back, destroys the clones and forgets the renderer; a renderer never cloned is left alone.</summary>
    public void ResumeSharedMaterials(Renderer? renderer)
    {
        if (!Engine.Object.IsAlive(renderer))
            return;
        if (sharedMaterialsDic.TryGetValue(renderer, out var sources))
            InternalSetSharedMaterials(renderer, sources);
        if (sharedMaterialDic.TryGetValue(renderer, out var source))
            InternalSetSharedMaterial(renderer, source);
    }

    /// <summary>Gives the renderer this one material as its only slot; clones and remembered sources go first. A null material is ignored.</summary>
    public void SetSharedMaterial(Renderer? renderer, Material? material)
    {
        if (!Engine.Object.IsAlive(renderer) || material is null)
            return;
        tempMaterials[0] = material;
        try
        {
            InternalSetSharedMaterials(renderer, tempMaterials!);
        }
        finally
        {
            tempMaterials[0] = null;
        }
        InternalSetSharedMaterial(renderer, material);
    }

    /// <summary>Gives the renderer these shared materials; clones and remembered sources go first. A null or empty array is ignored.</summary>
    public void SetSharedMaterials(Renderer? renderer, Material[]? materials)
    {
        if (!Engine.Object.IsAlive(renderer) || materials is null || materials.Length == 0)
            return;
        InternalSetSharedMaterials(renderer, materials);
        InternalSetSharedMaterial(renderer, materials[0]);
    }

    /// <summary>Copies render queue and keywords from each remembered source to the clone of the same slot.</summary>
    public void ResumeMaterialsKeywordsAndRenderQueue(Renderer? renderer)
    {
        if (!Engine.Object.IsAlive(renderer) || !sharedMaterialsDic.TryGetValue(renderer, out var sources))
            return;
        var clones = renderer.materials;
        var count = Math.Min(clones.Length, sources.Length);
        for (var i = 0; i < count; i++)
        {
            var clone = clones[i];
            var source = sources[i];
            if (!Engine.Object.IsAlive(clone) || !Engine.Object.IsAlive(source))
                continue;
            clone.renderQueue = source.renderQueue;
            clone.shaderKeywords = source.shaderKeywords;
        }
    }

    /// <summary>
    /// Art edit: records that the renderer's clones follow their sources, keeping the listed keywords and properties.
    /// Only while <see cref="isNeedSyncMaterial"/> is on and for a renderer whose sources are remembered.
    /// </summary>
    public void RegisterSyncMaterials(Renderer? renderer, string[]? excludeKeywords, string[]? excludeProperties)
    {
        if (!TryGetSyncSlots(renderer, "[MaterialMgr] RegisterSyncMaterials error", out var sources, out var clones))
            return;
        for (var i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            var clone = clones[i];
            if (!Engine.Object.IsAlive(source) || !Engine.Object.IsAlive(clone) || ReferenceEquals(source, clone))
                continue;
            if (!syncMaterialsDic.TryGetValue(source, out var items))
                syncMaterialsDic[source] = items = [];
            if (!items.Any(item => ReferenceEquals(item.material, clone)))
                items.Add(new SyncMaterialItem(clone, excludeKeywords, excludeProperties));
        }
    }

    /// <summary>Art edit: removes the records <see cref="RegisterSyncMaterials"/> made for the renderer's clones.</summary>
    public void UnRegisterSyncMaterials(Renderer? renderer)
    {
        if (!TryGetSyncSlots(renderer, "[MaterialMgr] UnRegisterSyncMaterials error", out var sources, out var clones))
            return;
        for (var i = 0; i < sources.Length; i++)
        {
            var source = sources[i];
            if (!Engine.Object.IsAlive(source) || !syncMaterialsDic.TryGetValue(source, out var items))
                continue;
            var clone = clones[i];
            foreach (var item in items)
            {
                if (ReferenceEquals(item.material, clone))
                {
                    items.Remove(item);
                    break;
                }
            }
        }
    }

    private bool TryGetSyncSlots(Renderer? renderer, string error, out Material[] sources, out Material[] clones)
    {
        sources = clones = [];
        if (!isNeedSyncMaterial || !Engine.Object.IsAlive(renderer) || !sharedMaterialsDic.TryGetValue(renderer, out var remembered))
            return false;
        var current = renderer.materials;
        if (remembered.Length != current.Length)
        {
            Debug.LogError(error);
            return false;
        }
        sources = remembered;
        clones = current;
        return true;
    }

    /// <summary>Drops the renderer's remembered sources and destroys all its instance materials, then sets <paramref name="materials"/>.</summary>
    private void InternalSetSharedMaterials(Renderer renderer, Material[] materials)
    {
        if (sharedMaterialsDic.Remove(renderer))
        {
            foreach (var clone in renderer.materials)
                Engine.Object.Destroy(clone);
        }
        renderer.sharedMaterials = materials;
    }

    /// <summary>Drops the renderer's remembered slot-0 source and destroys its slot-0 instance, then sets <paramref name="material"/>.</summary>
    private void InternalSetSharedMaterial(Renderer renderer, Material material)
    {
        if (sharedMaterialDic.Remove(renderer))
            Engine.Object.Destroy(renderer.material);
        renderer.sharedMaterial = material;
    }

    private void UpdateDelInvalidRender()
    {
        DropFirstDestroyed(sharedMaterialsDic);
        DropFirstDestroyed(sharedMaterialDic);
    }

    private static void DropFirstDestroyed<T>(Dictionary<Renderer, T> map)
    {
        foreach (var renderer in map.Keys)
        {
            if (!Engine.Object.IsAlive(renderer))
            {
                map.Remove(renderer);
                return;
            }
        }
    }

    private void UpdateSyncMaterials()
    {
        foreach (var (source, items) in syncMaterialsDic)
        {
            if (!Engine.Object.IsAlive(source))
                continue;
            foreach (var item in items)
            {
                if (Engine.Object.IsAlive(item.material))
                    SyncMaterialProperties(source, item.material, item.excludeProperties, item.excludeKeywords);
            }
        }
    }

    /// <summary>Makes <paramref name="newMat"/> a copy of <paramref name="oldMat"/> except its queue and the excluded properties and keywords.</summary>
    private void SyncMaterialProperties(Material oldMat, Material newMat, string[]? excludeProperties, string[]? excludeKeywords)
    {
        var queue = newMat.renderQueue;
        savedProperties.Clear();
        foreach (var property in excludeProperties ?? [])
        {
            var id = Shader.PropertyToID(property);
            if (newMat.HasProperty(id))
                savedProperties.Add((id, newMat.GetVector(id)));
        }
        keywordSet.Clear();
        keywordSet.UnionWith(oldMat.shaderKeywords);
        foreach (var keyword in excludeKeywords ?? [])
        {
            if (newMat.IsKeywordEnabled(keyword))
                keywordSet.Add(keyword);
            else
                keywordSet.Remove(keyword);
        }
        newMat.CopyPropertiesFromMaterial(oldMat);
        foreach (var (id, value) in savedProperties)
            newMat.SetVector(id, value);
        newMat.renderQueue = queue;
        newMat.shaderKeywords = [];
        foreach (var keyword in keywordSet)
            newMat.EnableKeyword(keyword);
    }
}
