using Tev.Rendering.SRP.Modules;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// The mesh-pool level-of-detail module: keeps the enabled <see cref="SRPSceneLOD"/> components and their cullers,
/// hands them the pipeline's asset loader, and runs the cullers at the main or edit-mode camera's render begin once a
/// loader exists. Main thread.
/// </summary>
public sealed class LODs : SRPModule<LODs>
{
    public readonly List<SRPSceneLOD> sceneLods = [];
    public readonly List<ILODCulling> lodcullings = [];

    /// <summary>The loader the scene LODs stream their meshes through; none until one is installed.</summary>
    public IAssetLoader? assetLoader { get; private set; }

    protected override bool ServesCameras => true;

    protected override bool ExecutesInEditMode => true;

    protected override void OnDispose()
    {
        sceneLods.Clear();
        lodcullings.Clear();
    }

    /// <summary>Keeps the current loader (a bundle loader gets the active pipeline asset's load limits) and hands it on.</summary>
    public void SetAssetLoader(IAssetLoader? loader)
    {
        assetLoader = loader;
        if (loader is AssetABDelegateLoader bundleLoader && SRPEngine.GetPipelineAsset()?.lodSetting?.loadSetting is { } setting)
        {
            bundleLoader.loadSetting = new AssetABDelegateLoader.LoadSetting
            {
                loadAssetPerFrame = setting.loadMeshPerFrame,
                asyncLoadThreadCount = setting.asyncLoadThreadCount,
                cacheTime = setting.cacheTime,
            };
        }
        foreach (var sceneLod in sceneLods)
            sceneLod.SetAssetLoader(loader);
    }

    public void AddSRPLod(SRPSceneLOD sceneLod)
    {
        sceneLods.Remove(sceneLod);
        sceneLods.Add(sceneLod);
        if (assetLoader is not null)
            sceneLod.SetAssetLoader(assetLoader);
    }

    public void RemoveSRPLod(SRPSceneLOD sceneLod) => sceneLods.Remove(sceneLod);

    public void AddLodCulling(ILODCulling culling)
    {
        lodcullings.Remove(culling);
        lodcullings.Add(culling);
    }

    public void RemoveLodCulling(ILODCulling culling) => lodcullings.Remove(culling);

    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRenderBegin || assetLoader is null
            || !(pipelineContext.isMainCamera || pipelineContext.isEditModeCamera))
            return;
        var setting = pipelineContext.lodSetting;
        var settingsDirty = false;
        if (setting is not null)
        {
            settingsDirty = setting.isDirty;
            setting.isDirty = false;
        }
        var useGPUDriven = setting?.useGPUDriven ?? false;
        var off = setting?.analyze.off ?? false;
        // A refresh replaces the component's culler in lodcullings, never the component list itself.
        foreach (var sceneLod in sceneLods)
        {
            if (sceneLod.IsUseGpuDrivenInSetting() != useGPUDriven || sceneLod.IsOffInSetting() != off)
                sceneLod.SetDirty(true);
        }
        if (settingsDirty)
        {
            foreach (var culling in lodcullings)
                culling.SetDirty();
        }
        foreach (var culling in lodcullings)
            culling.Culling(pipelineContext);
    }
}
