/*
 * Gives out the asset names of each render item's mesh at three levels, and lets a script put a
 * loaded mesh on an item and take it off again. GetMeshAssetBundleAndName answers from per-level
 * arrays, built on first use or started by a part change; SetRenderMeshAsset remembers the mesh it
 * first replaced, and ResetRenderLodMeshAsset puts that back. These arrays and the mesh cache
 * share the render list's indices. The main texture and animator controller setters stand apart
 * from this.
 */
using Engine;
using Vorlune;

public partial class ActorRender
{
    /// <summary>
    /// The outer index is the render item, the inner array is bundle name, then asset name. An
    /// entry is null when the item has no complete identifier, and the field is null until first
    /// needed.
    /// </summary>
    [NonSerialized] private string[]?[]? orginMeshAssetIDs;
    [NonSerialized] private string[]?[]? lod1MeshAssetIDs;
    [NonSerialized] private string[]?[]? lod2MeshAssetIDs;
    [NonSerialized] private Mesh?[]? cacheLodMeshs;

    /// <summary>(bundle name, asset name) of a render item's mesh at level 0, 1 or 2; none for no such mesh, level or item.</summary>
    public string[]? GetMeshAssetBundleAndName(int lod, int idx)
    {
        if (idx < 0 || idx >= renderList.Count)
            return null;
        string[]?[]? ids;
        switch (lod)
        {
            case 0:
                ids = orginMeshAssetIDs ??= AuthoredIDs(item => item.orginMeshAssetID);
                break;
            case 1:
                ids = lod1MeshAssetIDs ??= AuthoredIDs(item => item.lod1MeshAssetID);
                break;
            case 2:
                ids = lod2MeshAssetIDs ??= AuthoredIDs(item => item.lod2MeshAssetID);
                break;
            default:
                return null;
        }
        // The array keeps the length it was built with: built for 6 items, it answers none for
        // index 6 even if the list has since grown to 7. The stored pair itself is handed out, so
        // a caller must not change it.
        return idx < ids.Length ? ids[idx] : null;
    }

    /// <summary>Puts a script-loaded mesh on a render item, keeping the item's very first mesh for the reset.</summary>
    public void SetRenderMeshAsset(int idx, Mesh? mesh)
    {
        if (idx < 0 || idx >= renderList.Count || mesh is null)
            return;
        cacheLodMeshs ??= new Mesh?[renderList.Count];
        // The list has grown since the cache was made; idx is below its count, so the new length
        // covers it.
        if (idx >= cacheLodMeshs.Length)
            Array.Resize(ref cacheLodMeshs, renderList.Count);
        var renderer = renderList[idx].renderer;
        if (renderer is SkinnedMeshRenderer skinned && IsAlive(skinned))
        {
            // Must run before the new mesh is assigned. An existing entry is kept, so when B and
            // then C replace mesh A, the cache still holds A.
            cacheLodMeshs[idx] ??= skinned.sharedMesh;
            skinned.sharedMesh = mesh;
            return;
        }
        var filter = IsAlive(renderer) ? renderer.GetComponent<MeshFilter>() : null;
        if (!IsAlive(filter))
            return;
        cacheLodMeshs[idx] ??= filter.sharedMesh;
        filter.sharedMesh = mesh;
    }

    /// <summary>Puts every kept first mesh back; the cache stays, so it always holds the very first mesh.</summary>
    public void ResetRenderLodMeshAsset()
    {
        if (cacheLodMeshs is null)
            return;
        for (var i = 0; i < renderList.Count; i++)
        {
            var renderer = renderList[i].renderer;
            if (!IsAlive(renderer))
            {
                Debug.LogError(string.Format("[ResetRenderLodMeshAsset]模型{0}的ActorRender脚本上索引为{1}的Renderer为空，请检查资源", gameObject.name, i));
                continue;
            }
            var cached = i < cacheLodMeshs.Length ? cacheLodMeshs[i] : null;
            if (cached is null)
                continue;
            if (renderer is SkinnedMeshRenderer skinned)
            {
                skinned.sharedMesh = cached;
                continue;
            }
            var filter = renderer.GetComponent<MeshFilter>();
            if (IsAlive(filter))
                filter.sharedMesh = cached;
        }
    }

    /// <summary>"_MainTex" of a part's first material clone.</summary>
    public void SetMainTexture(int actorPart, Texture? texture)
    {
        if (actorPart < 0 || actorPart >= (int)ActorPart.Count || actorPart >= renderList.Count)
            return;
        var renderer = GetSkinnedMeshRenderer((ActorPart)actorPart);
        if (!IsAlive(renderer) || texture is null)
            return;
        MaterialMgr.Instance.GetClonedMaterial(renderer)?.SetTexture(ShaderProperty.MainTex, texture);
    }

    /// <summary>"_MainTex" of the first clone of the mesh renderer on the first render item's object.</summary>
    public void ChangePartMainTexture(Texture? texture)
    {
        if (renderList.Count == 0 || !IsAlive(renderList[0].renderer) || texture is null)
            return;
        // Looks for a MeshRenderer on the object, whatever kind the listed renderer is; without
        // one nothing is written.
        var meshRenderer = renderList[0].renderer!.GetComponent<MeshRenderer>();
        if (!IsAlive(meshRenderer))
            return;
        MaterialMgr.Instance.GetClonedMaterial(meshRenderer)?.SetTexture(ShaderProperty.MainTex, texture);
    }

    public void SetRunTimeAnimatorController(RuntimeAnimatorController? runtimeAnimatorController)
    {
        if (runtimeAnimatorController is null)
            return;
        var animator = GetComponent<Animator>();
        if (IsAlive(animator))
            animator.runtimeAnimatorController = runtimeAnimatorController;
    }

    // A part change sets the part's entries; an array it creates first is not filled from the render items later.
    private void SetPartMeshAssetIDs(int actorPart, ActorPartRenderData data)
    {
        SetMeshID(ref orginMeshAssetIDs, actorPart, data.orginMeshAssetID);
        SetMeshID(ref lod1MeshAssetIDs, actorPart, data.lod1MeshAssetID);
        SetMeshID(ref lod2MeshAssetIDs, actorPart, data.lod2MeshAssetID);
    }

    /// <summary>
    /// Passed by ref so that a new array lands in the field. An incomplete identifier overwrites
    /// the entry with none, so a pair from the earlier part does not stay behind.
    /// </summary>
    private void SetMeshID(ref string[]?[]? ids, int idx, AssetID id)
    {
        ids ??= new string[]?[renderList.Count];
        if (idx < ids.Length)
            ids[idx] = ToPair(id);
    }

    private string[]?[] AuthoredIDs(Func<RenderItem, AssetID> level)
    {
        var ids = new string[]?[renderList.Count];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = ToPair(level(renderList[i]));
        return ids;
    }

    /// <summary>
    /// Both names are needed: a bundle name with an empty asset name gives none.
    /// </summary>
    private static string[]? ToPair(AssetID id) =>
        string.IsNullOrEmpty(id.BundleName) || string.IsNullOrEmpty(id.AssetName) ? null : [id.BundleName, id.AssetName];
}
