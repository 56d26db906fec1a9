using Engine;
using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// Puts a baked scene's renderers under mesh-pool level of detail: owns the mesh pool, appends the data's level
/// lightmaps to the engine's list once, and builds the culler (rebuilt when the data or the settings change, none while
/// disabled, switched off or not playing). Main thread.
/// </summary>
public sealed class SRPSceneLOD : MonoBehaviour
{
    public GameObject? lodCullingRoot;
    public SceneLODsData? lodData;

    [NonSerialized]
    public SceneLODsData? actLodData;

    [NonSerialized]
    public bool isDirty;

    [NonSerialized]
    public SceneLodCulling? sceneLodCulling;

    [NonSerialized]
    public bool isGpuDrivenInSetting;

    [NonSerialized]
    public bool isOffInSetting;

    [NonSerialized]
    public SceneLodMeshPool meshPool = new();

    [NonSerialized]
    public List<int> lightMapIndexOffsetMap = [];

    public bool useEvalute = true;

    [NonSerialized]
    public bool isCullingEnabled = true;

    private bool lightMapsAppended;

    public GameObject GetLodCullingRoot() => Engine.Object.IsAlive(lodCullingRoot) ? lodCullingRoot! : gameObject;

    public void SetAssetLoader(IAssetLoader? loader) => meshPool.SetAssetLoder(loader);

    public void SetDirty(bool isRefreshNow)
    {
        isDirty = true;
        if (isRefreshNow)
            TryRefresh();
    }

    /// <summary>Switching culling off first shows every renderer at its own mesh; either way the culler is rebuilt.</summary>
    public void SetCullingEnabled(bool enabled)
    {
        if (isCullingEnabled == enabled)
            return;
        isCullingEnabled = enabled;
        if (!enabled)
            sceneLodCulling?.RevertAllLodRenderers();
        SetDirty(true);
    }

    public bool IsUseGpuDrivenInSetting() => isGpuDrivenInSetting;

    public bool IsOffInSetting() => isOffInSetting;

    /// <summary>
    /// Appends each level's non-empty lightmap textures to the engine's lightmaps and records where each level's block
    /// begins; once, while playing.
    /// </summary>
    public void UpdateLodLightMaps()
    {
        if (lightMapsAppended || !Application.isPlaying || lodData is null)
            return;
        lightMapsAppended = true;
        var existing = LightmapSettings.lightmaps;
        var next = existing.Length;
        var added = new List<Texture2D>();
        foreach (var block in lodData.lightMapTextures)
        {
            lightMapIndexOffsetMap.Add(next);
            if (block.lightmapColors is null)
                continue;
            foreach (var texture in block.lightmapColors)
            {
                if (texture is null)
                    continue;
                added.Add(texture);
                next++;
            }
        }
        if (added.Count == 0)
            return;
        var lightmaps = new LightmapData[existing.Length + added.Count];
        existing.CopyTo(lightmaps, 0);
        for (var i = 0; i < added.Count; i++)
            lightmaps[existing.Length + i] = new LightmapData { lightmapColor = added[i] };
        LightmapSettings.lightmaps = lightmaps;
    }

    /// <summary>Disposes the culler and, when enabled, culling on, playing and with data not switched off, builds the next.</summary>
    public void TryRefresh()
    {
        if (!isDirty)
            return;
        isDirty = false;
        if (sceneLodCulling is not null)
        {
            LODs.Instance.RemoveLodCulling(sceneLodCulling);
            sceneLodCulling.Dispose();
        }
        if (!isActiveAndEnabled || !isCullingEnabled)
            return;
        actLodData = lodData;
        var setting = SRPEngine.GetPipelineAsset()?.lodSetting;
        isOffInSetting = setting?.analyze.off ?? false;
        isGpuDrivenInSetting = setting?.useGPUDriven ?? false;
        if (actLodData is null || isOffInSetting || !Application.isPlaying)
            return;
        sceneLodCulling = CreateCulling();
        sceneLodCulling.SetLightMapIndexOffsetMap(lightMapIndexOffsetMap);
        LODs.Instance.AddLodCulling(sceneLodCulling);
    }

    private SceneLodCulling CreateCulling() => isGpuDrivenInSetting && SystemInfos.IsSupportsAsyncGPUReadback()
        ? new SceneLODCullingGPU(GetLodCullingRoot(), actLodData, meshPool)
        : new SceneLODCullingCPU(GetLodCullingRoot(), actLodData, meshPool);

    protected override void OnEnable()
    {
        isCullingEnabled = true;
        SetDirty(true);
        LODs.Instance.AddSRPLod(this);
    }

    protected override void OnDisable()
    {
        LODs.Instance.RemoveSRPLod(this);
        isCullingEnabled = true;
        SetDirty(true);
    }

    protected override void Start() => UpdateLodLightMaps();

    protected override void Update()
    {
        if (!ReferenceEquals(lodData, actLodData))
            isDirty = true;
        TryRefresh();
        if (sceneLodCulling is not null)
            sceneLodCulling.useEvalute = useEvalute;
    }

    protected override void OnDestroy() => meshPool.Disopse();
}
