using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// A LOD material shared by every renderer that uses it: its textures load once, are set on the material, and each
/// user is told it is ready at the level that user asked for. Registered with the resource manager under the
/// material's object id while it has users. Pooled. Main thread.
/// </summary>
public sealed class SceneLodMaterial : ISceneLodLoadResourceRequester, ISceneLodResourceReferencer
{
    private static readonly ObjectPool<SceneLodMaterial> s_Pool = new(record => record.Clear());

    public Material? lodMaterial;
    public int lodLevel = -1;
    public SceneLodResourceLoadPriority loadPriority = SceneLodResourceLoadPriority.Low;
    public readonly List<MaterialTextureLoadContext> materialTextureLoadContexts = [];
    public int loadingTexturesCount = -1;
    public bool isReady;

    /// <summary>Referencer id to the referencer and the level it uses this material for.</summary>
    public readonly Dictionary<int, (ISceneLodMaterialReferencer referencer, int lodLevel)> referencers = [];

    private int m_InstanceID;

    public string name => lodMaterial is { } material && Engine.Object.IsAlive(material) ? material.name : string.Empty;

    public int referenceCount => referencers.Count;

    public int GetRequesterID() => m_InstanceID;

    public int GetInstanceID() => m_InstanceID;

    /// <summary>A record for the material with the texture contexts the property table knows; none without a pipeline asset.</summary>
    public static SceneLodMaterial? Create(
        Material material, int lodLevel, SceneLodResourceLoadPriority loadPriority, SceneLodRenderer.MaterialTextureInfo materialTextureInfo)
    {
        if (SRPEngine.GetPipelineAsset() is not { } asset)
            return null;
        var record = s_Pool.Get();
        record.lodMaterial = material;
        record.m_InstanceID = material.GetInstanceID();
        record.lodLevel = lodLevel;
        record.loadPriority = loadPriority;
        var properties = asset.sceneLodSettings?.texturePropertySettings;
        if (materialTextureInfo.textureInfos is { } infos && properties is not null)
        {
            foreach (var info in infos)
            {
                if (info is null || !properties.TryGetPropertyID(info.propertyIndex, out var id))
                    continue;
                var context = MaterialTextureLoadContext.s_Pool.Get();
                context.propertyID = id;
                context.bundleName = info.textureID.BundleName;
                context.assetName = info.textureID.AssetName;
                record.materialTextureLoadContexts.Add(context);
            }
        }
        return record;
    }

    public bool IsCanRelease() => referencers.Count == 0;

    public bool IsValid() => Engine.Object.IsAlive(lodMaterial) && materialTextureLoadContexts.Count > 0;

    /// <summary>Adds a user for a level; a ready material tells it at once.</summary>
    public void AddReferencer(ISceneLodMaterialReferencer? referencer, int level)
    {
        if (referencer is null || !referencers.TryAdd(referencer.GetReferencerID(), (referencer, level)))
            return;
        if (isReady && lodMaterial is not null)
            referencer.OnLodMaterialReady(level, lodMaterial);
    }

    public void RemoveReferencer(ISceneLodMaterialReferencer? referencer)
    {
        if (referencer is not null)
            referencers.Remove(referencer.GetReferencerID());
    }

    /// <summary>Loads every texture context; a material with none has nothing to wait for and is ready at once.</summary>
    public void StartLoadTextures()
    {
        if (!Engine.Object.IsAlive(lodMaterial))
            return;
        if (materialTextureLoadContexts.Count == 0)
        {
            OnTexturesLoadCompleted();
            return;
        }
        loadingTexturesCount = materialTextureLoadContexts.Count;
        var manager = SceneLodResourceManager.Instance;
        // Answers may come during the loop (a loaded texture answers at once), so walk a fixed count.
        for (var i = 0; i < materialTextureLoadContexts.Count; i++)
        {
            var context = materialTextureLoadContexts[i];
            manager.LoadSceneLodResource(this, loadPriority, SceneLodResourceType.Texture, context.bundleName, context.assetName,
                SceneLodLoadResourceUserData.Create(context));
        }
    }

    public void OnSceneLodResourceLoadCompleted(
        Engine.Object? asset, SceneLodResourceType resourceType, string bundleName, string assetName, SceneLodLoadResourceUserData userData)
    {
        if (!Engine.Object.IsAlive(lodMaterial))
            return;
        if (resourceType != SceneLodResourceType.Texture)
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodMaterial]Load SceneLod material resource completed, but resource type is not texture, material = {0}, resourceType = {1}", name, resourceType));
            return;
        }
        if (userData.objectValue is not MaterialTextureLoadContext context || !materialTextureLoadContexts.Contains(context))
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodMaterial]Load SceneLod material resource completed, but user data is not MaterialTextureLoadContext, material = {0},  object = {1}",
                name, userData.objectValue));
            return;
        }
        if (context.arrived)
            return;
        context.arrived = true;
        loadingTexturesCount--;
        // A failed texture counts as arrived; the material keeps its own texture in that slot.
        if (asset is null)
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodMaterial]Load SceneLod material resource completed, but asset is NULL, material = {0}, bundleName = {1}, assetName = {2}",
                name, bundleName, assetName));
        }
        else if (asset is Texture texture)
        {
            context.texture = texture;
            SceneLodResourceManager.Instance.AddSceneLodResourceReference(texture, this);
        }
        else
        {
            Debug.LogError(StringHelper.Format(
                "[SceneLodMaterial] Load SceneLod material resource failed, because asset type is not Texture, material = {0}, asset = {1}", name, asset.name));
        }
        if (loadingTexturesCount == 0)
            OnTexturesLoadCompleted();
        else if (loadingTexturesCount < 0)
            Debug.LogError(StringHelper.Format(
                "[SceneLodRendererMaterial] Load SceneLod material resource error, because loading textures count is less than 0, material = {0}, loadingTexturesCount = {1}",
                name, loadingTexturesCount));
    }

    private void OnTexturesLoadCompleted()
    {
        if (!Engine.Object.IsAlive(lodMaterial))
            return;
        isReady = true;
        foreach (var context in materialTextureLoadContexts)
        {
            if (context.texture is not null)
                lodMaterial.SetTexture(context.propertyID, context.texture);
        }
        // A scratch copy: a referencer may add or remove users while it is told.
        var users = referencers.Values.ToArray();
        foreach (var (referencer, level) in users)
            referencer.OnLodMaterialReady(level, lodMaterial);
    }

    /// <summary>Back to the pool: cancels the loads and lets go of the textures.</summary>
    public void Release() => s_Pool.Release(this);

    private void Clear()
    {
        SceneLodResourceManager.Instance.OnSceneLodLoadResourceRequesterDispose(this);
        lodLevel = -1;
        loadPriority = SceneLodResourceLoadPriority.Low;
        foreach (var context in materialTextureLoadContexts)
        {
            if (context.texture is not null)
            {
                SceneLodResourceManager.Instance.ReleaseSceneLodResource(context.texture, this);
                if (Engine.Object.IsAlive(lodMaterial))
                    lodMaterial.SetTexture(context.propertyID, null);
            }
            MaterialTextureLoadContext.s_Pool.Release(context);
        }
        materialTextureLoadContexts.Clear();
        lodMaterial = null;
        loadingTexturesCount = -1;
        isReady = false;
        referencers.Clear();
        m_InstanceID = 0;
    }
}
