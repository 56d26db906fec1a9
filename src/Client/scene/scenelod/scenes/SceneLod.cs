/*
 * Brings a baked scene's level-of-detail data to life while its component is enabled. OnEnable
 * requests the lightmaps, initialises the groups, starts culling with the list just built, and
 * registers with SceneLodManager, whose culling switch reaches registered scenes. Lightmaps arrive
 * through OnSceneLodResourceLoadCompleted, which fills one slot per asset id and, once the counter
 * reaches zero, installs the whole set in LightmapSettings. Disabling only stops culling and
 * unregisters; groups and textures are kept until Dispose, which runs from OnDestroy or from the
 * manager at game stop.
 */
using Engine;
using Engine.SceneManagement;
using Vorlune;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// A baked scene's level-of-detail data: its renderer groups and the lightmaps of every level, cut into one block
/// per level. When enabled it loads the level lightmaps, initialises its groups and hands the cullable ones to the
/// culler. Main thread.
/// </summary>
public sealed class SceneLod : MonoBehaviour, ISceneLodLoadResourceRequester, ISceneLodResourceReferencer
{
    [SerializeField]
    private SceneLodRendererGroup?[]? m_SceneLodRendererGroups;

    /// <summary>
    /// An id's position here is also its slot in m_LodLightmaps and its final index in
    /// LightmapSettings.lightmaps, so reordering the array changes which texture an index means.
    /// </summary>
    [SerializeField]
    private AssetID[]? m_LodLightmapAssetIds;

    /// <summary>
    /// Handed unchanged to each living group once the lightmaps are in; a table with fewer than two
    /// entries is refused and no lightmap is requested.
    /// </summary>
    [SerializeField]
    private int[]? m_LodLightmapsStartIndices;

    /// <summary>
    /// Null until the first initialisation with at least one group; later initialisations clear and
    /// refill the same list.
    /// </summary>
    private List<ISceneLodCullingObject?>? m_SceneLodCullingObjects;
    private bool m_IsCullingEnabled;
    private Texture2D?[]? m_LodLightmaps;
    /// <summary>
    /// Textures still awaited: set to the number of ids when loading starts, lowered by each
    /// accepted texture, and set to -1 by Dispose.
    /// </summary>
    private int m_LoadingLightmapsCount;
    private int m_InstanceID;
    private bool m_IsInitialized;
    /// <summary>
    /// Not simply the opposite of m_IsInitialized: both are false before the first initialisation,
    /// so a Dispose at that point still does its work.
    /// </summary>
    private bool m_IsDisposed;

    public SceneLodRendererGroup?[]? sceneLodRendererGroups { get => m_SceneLodRendererGroups; set => m_SceneLodRendererGroups = value; }

    public AssetID[]? lodLightmapAssetIds { get => m_LodLightmapAssetIds; set => m_LodLightmapAssetIds = value; }

    public int[]? lodLightmapsStartIndices { get => m_LodLightmapsStartIndices; set => m_LodLightmapsStartIndices = value; }

    public bool isCullingEnabled => m_IsCullingEnabled;

    public bool IsValid() => m_SceneLodRendererGroups is { Length: > 0 };

    public int GetRequesterID() => m_InstanceID;

    protected override void Awake() => m_InstanceID = GetInstanceID();

    protected override void OnEnable()
    {
        // Must be set before the lightmap requests below, which pass this object as the requester
        // identified by GetRequesterID.
        m_InstanceID = GetInstanceID();
        TryInitializeLightmaps();
        TryInitialize();
        // Comes after TryInitialize so that the culler receives the filled list. Enabling turns
        // culling on even if SetCullingEnabled(false) was the last call before the component was
        // disabled.
        if (!m_IsCullingEnabled)
        {
            m_IsCullingEnabled = true;
            StartCulling();
        }
        SceneLodManager.Instance.OnSceneLodEnable(this);
    }

    protected override void OnDisable()
    {
        // Culling already switched off through SetCullingEnabled is not stopped a second time.
        if (m_IsCullingEnabled)
        {
            m_IsCullingEnabled = false;
            StopCulling();
        }
        SceneLodManager.Instance.OnSceneLodDisable(this);
    }

    protected override void OnDestroy() => Dispose();

    public void SetCullingEnabled(bool enabled)
    {
        // Repeating the current value does nothing, so the shared culler sees a start or stop only
        // on a real change.
        if (enabled == m_IsCullingEnabled)
            return;
        m_IsCullingEnabled = enabled;
        if (enabled)
            StartCulling();
        else
            StopCulling();
    }

    public void StartCulling() => SceneLodCullingManager.Instance.StartCulling(m_SceneLodCullingObjects);

    public void StopCulling() => SceneLodCullingManager.Instance.StopCulling();

    private void TryInitialize()
    {
        // The flag survives disabling and only Dispose clears it, so enabling again keeps the
        // groups as they are, while the lightmaps are requested anew.
        if (!IsValid() || m_IsInitialized)
            return;
        m_IsInitialized = true;
        m_IsDisposed = false;
        if (m_SceneLodCullingObjects is null)
            m_SceneLodCullingObjects = new List<ISceneLodCullingObject?>(m_SceneLodRendererGroups!.Length);
        else
            m_SceneLodCullingObjects.Clear();
        // Without a pipeline asset or its scene settings, a default instance serves: five loads in
        // flight at most and, having no distance table, a culling distance of 0, meaning no limit.
        var settings = SRPEngine.GetPipelineAsset()?.sceneLodSettings ?? ScriptableObject.CreateInstance<SceneLodSettings>();
        // The resource manager is shared, so the scene initialised last decides the limit.
        SceneLodResourceManager.Instance.SetMaxLoadResourceCount(settings.maxLoadResourceCount);
        foreach (var group in m_SceneLodRendererGroups!)
        {
            if (!Engine.Object.IsAlive(group))
            {
                Debug.LogError(StringHelper.Format("[SceneLod] SceneLod has invalid SceneLodRendererGroup. 请联系地编进行修复, 场景名: {0}", SceneManager.GetActiveScene().name));
                continue;
            }
            // Decided once per initialisation: such a group is hidden, never initialised and kept
            // from the culler, so changed settings take effect only after Dispose and another
            // enable.
            if (group.IsForceRenderingOff(settings))
            {
                group.ForceRenderingOff(true);
                continue;
            }
            group.Initialize(settings);
            // Terrain and shadow-receiving groups are initialised like the rest but never reach
            // the culler.
            if (!group.isTerrain && !group.isReceiveShadow)
                m_SceneLodCullingObjects.Add(group);
        }
    }

    private void TryInitializeLightmaps()
    {
        if (!Application.isPlaying || m_LodLightmapAssetIds is not { Length: > 0 } ids)
            return;
        if (m_LodLightmapsStartIndices is not { Length: > 1 })
        {
            Debug.LogError(StringHelper.Format("[SceneLod] SceneLod lightmap data is invalid. 请联系地编进行修复, 场景名: {0}", SceneManager.GetActiveScene().name));
            return;
        }
        // Must precede the new array below; overwriting the old one first would lose the textures
        // whose references are still to be released.
        TryReleaseLightmaps();
        m_LoadingLightmapsCount = ids.Length;
        m_LodLightmaps = new Texture2D?[ids.Length];
        var manager = SceneLodResourceManager.Instance;
        for (var i = 0; i < ids.Length; i++)
        {
            var id = ids[i];
            if (id.IsEmpty)
            {
                Debug.LogError(StringHelper.Format(
                    "[SceneLod] Load lightmap failed, because lightmap AssetID is empty, lightmapIndex = {0}, bundleName = {1}, assetName = {2}",
                    i, id.BundleName, id.AssetName));
                continue;
            }
            // The slot number travels with the request as user data, so textures may complete in
            // any order and still land at their own index.
            manager.LoadSceneLodResource(this, SceneLodResourceLoadPriority.Sync, SceneLodResourceType.Texture, id.BundleName, id.AssetName,
                SceneLodLoadResourceUserData.Create(i));
        }
    }

    public void OnSceneLodResourceLoadCompleted(
        Engine.Object? asset, SceneLodResourceType resourceType, string bundleName, string assetName, SceneLodLoadResourceUserData userData)
    {
        if (m_IsDisposed)
            return;
        if (asset is null)
        {
            Debug.LogError(StringHelper.Format("[SceneLod] Load SceneLod resource failed, because asset is NULL, bundleName = {0}, assetName = {1}", bundleName, assetName));
            return;
        }
        if (resourceType != SceneLodResourceType.Texture)
        {
            Debug.LogError(StringHelper.Format("[SceneLod] Load SceneLod texture failed, because resouce type is invalid. resourceType = {0}", resourceType));
            return;
        }
        if (asset is not Texture2D texture)
        {
            Debug.LogError(StringHelper.Format("[SceneLod] Load SceneLod texture failed, because asset type is not Texture2D, asset = {0}", asset.name));
            return;
        }
        var index = userData.intValue;
        // The array is null once the lightmaps have been released, so a late result is dropped
        // here before any reference is taken.
        if (m_LodLightmaps is not { } lightmaps || index < 0 || index >= lightmaps.Length)
            return;
        // With three ids the counter runs 3, 2, 1, 0, and the third accepted texture triggers the
        // installation.
        m_LoadingLightmapsCount--;
        lightmaps[index] = texture;
        // Paired with ReleaseSceneLodResource in TryReleaseLightmaps, which names the same texture
        // and holder.
        SceneLodResourceManager.Instance.AddSceneLodResourceReference(texture, this);
        if (m_LoadingLightmapsCount == 0)
            OnAllLightmapsLoadCompleted();
        else if (m_LoadingLightmapsCount < 0)
            Debug.LogError(StringHelper.Format(
                "[SceneLod] Load SceneLod lightmap error, because loading lightmaps count is less than 0, name = {0}, m_LoadingLightmapsCount = {1}",
                name, m_LoadingLightmapsCount));
    }

    private void OnAllLightmapsLoadCompleted()
    {
        if (m_LodLightmaps is not { } lightmaps)
        {
            Debug.LogError("[SceneLod] Lod lightmaps array is null");
            return;
        }
        if (m_SceneLodRendererGroups is not null)
        {
            foreach (var group in m_SceneLodRendererGroups)
            {
                if (Engine.Object.IsAlive(group))
                    group.SetLodLightmapsStartIndices(m_LodLightmapsStartIndices);
            }
        }
        // The assignment below replaces the whole global list, so it is built complete first, slot
        // for slot.
        var data = new LightmapData[lightmaps.Length];
        for (var i = 0; i < lightmaps.Length; i++)
            data[i] = new LightmapData { lightmapColor = lightmaps[i] };
        LightmapSettings.lightmaps = data;
    }

    private void TryReleaseLightmaps()
    {
        if (m_LodLightmaps is null)
            return;
        var manager = SceneLodResourceManager.Instance;
        foreach (var texture in m_LodLightmaps)
        {
            // Slots whose texture has not arrived are null and hold no reference.
            if (texture is not null)
                manager.ReleaseSceneLodResource(texture, this);
        }
        m_LodLightmaps = null;
    }

    /// <summary>Once per initialisation: stops culling, cancels the loads, lets go of the lightmaps and shows every renderer again.</summary>
    public void Dispose()
    {
        if (m_IsDisposed)
            return;
        m_IsInitialized = false;
        m_IsDisposed = true;
        if (m_IsCullingEnabled)
        {
            m_IsCullingEnabled = false;
            StopCulling();
        }
        // Loads are cancelled before the textures are released, while m_IsDisposed already turns
        // away any callback.
        SceneLodResourceManager.Instance.OnSceneLodLoadResourceRequesterDispose(this);
        m_LoadingLightmapsCount = -1;
        TryReleaseLightmaps();
        // Groups are disposed before ClearReason, which edits only the flag map and leaves each
        // renderer's forceRenderingOff as it stands.
        if (m_SceneLodRendererGroups is not null)
        {
            foreach (var group in m_SceneLodRendererGroups)
            {
                if (Engine.Object.IsAlive(group))
                    group.Dispose();
            }
        }
        // Only this system's bits: the visibility set may still hide some of the renderers.
        SceneRendererRenderingStateManager.Instance.ClearReason(SceneRendererRenderingStateChangeReason.SceneLod);
    }
}
