using System.Numerics;
using Engine;
using Engine.Collections;
using Engine.Jobs;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// The CPU mesh-pool culler: a parallel job writes one screen size per renderer into one of two arrays while the
/// renderers are updated from the other, so the main thread never waits; updates are budgeted per frame from a rotating
/// cursor. Main thread; the job runs on workers.
/// </summary>
public sealed class SceneLODCullingCPU : SceneLodCulling
{
    private const int BatchCount = 32;

    private static readonly LodSetting.CpuCullingSetting DefaultSetting = new();

    public readonly List<LODRenderer> rendererList = [];
    public NativeArray<CullingBounds> boundsArray;
    public readonly List<NativeArray<float>> screenSizeLists = new(2);
    public int curScreenSizeListIndex;
    public int curObjectIndex;
    public NativeArray<Vector4> planesArray;
    public JobHandle jobHandle;
    public bool waitJobFinish;
    public int frameIndex;
    public bool hasDiposed;

    private readonly List<CullingBounds> gatheredBounds = [];
    private bool hasMemory;

    public SceneLODCullingCPU(GameObject? cullingRoot, SceneLODsData? data, SceneLodMeshPool? meshPool)
        : base(cullingRoot, data, meshPool)
    {
        Init();
    }

    /// <summary>The array the renderers are updated from (tests).</summary>
    internal ReadOnlySpan<float> currentSizes => hasMemory ? screenSizeLists[curScreenSizeListIndex].AsReadOnlySpan() : default;

    private void Init()
    {
        var count = data?.transformPaths.Count ?? 0;
        // Until the first job result every renderer reads as full screen: visible at level 0.
        var first = new NativeArray<float>(count, Allocator.Persistent, NativeArrayOptions.UninitializedMemory);
        first.AsSpan().Fill(1f);
        screenSizeLists.Add(first);
        screenSizeLists.Add(new NativeArray<float>(count, Allocator.Persistent));
        var gathered = GatherRendererInfos(rendererList, gatheredBounds);
        boundsArray = new NativeArray<CullingBounds>(gatheredBounds.Count, Allocator.Persistent);
        for (var i = 0; i < gatheredBounds.Count; i++)
            boundsArray[i] = gatheredBounds[i];
        gatheredBounds.Clear();
        planesArray = new NativeArray<Vector4>(6, Allocator.Persistent);
        hasMemory = true;
        if (!gathered)
            Dispose();
    }

    public override void Culling(PipelineContext pipelineContext)
    {
        if (hasDiposed || !pipelineContext.isMainCamera)
            return;
        if (!waitJobFinish)
        {
            StartCulling(pipelineContext);
        }
        else if (jobHandle.IsCompleted)
        {
            jobHandle.Complete();
            waitJobFinish = false;
            curScreenSizeListIndex = 1 - curScreenSizeListIndex;
        }
        UpdateRenderer(pipelineContext, false);
    }

    private void StartCulling(PipelineContext pipelineContext)
    {
        var setting = pipelineContext.lodSetting?.cpuCullingSetting ?? DefaultSetting;
        if (setting.jobDelayFrame > 0)
        {
            frameIndex++;
            if (setting.jobDelayFrame >= frameIndex)
                return;
        }
        frameIndex = 0;
        var camera = pipelineContext.camera!;
        Cameras.GetFrustumPlanes(pipelineContext, planesArray.AsSpan());
        var job = new ScreenSizeJob
        {
            screenSizeList = screenSizeLists[1 - curScreenSizeListIndex],
            boundsList = boundsArray,
            cameraVPMatrix = CameraUtility.GetCpuVpMatrix(camera),
            planes = planesArray,
            cameraPos = camera.transform.position,
            minDistance = QualitySettingOverride.GetSceneLODOverrideMinDistance(),
            maxDistance = QualitySettingOverride.GetSceneLODOverrideMaxDistance(),
            fov = camera.fieldOfView,
            useEvalute = useEvalute,
        };
        jobHandle = job.Schedule(rendererList.Count, BatchCount);
        waitJobFinish = true;
    }

    /// <summary>
    /// Applies the current sizes: hidden ones at no cost, then visible ones (hide below the cull size, else show at the
    /// level of the size) up to the per-frame budget from the cursor; sync or a budget of 0 updates all.
    /// </summary>
    public void UpdateRenderer(PipelineContext pipelineContext, bool sync)
    {
        var count = rendererList.Count;
        if (hasDiposed || count == 0)
            return;
        var setting = pipelineContext.lodSetting?.cpuCullingSetting ?? DefaultSetting;
        var budget = Math.Min(setting.updateSceneObjPerFrame, count);
        if (budget <= 0 || sync)
            budget = count;
        var sizes = screenSizeLists[curScreenSizeListIndex].AsReadOnlySpan();
        var renderers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rendererList);
        var used = 0;
        for (var visited = 0; visited < count && used < budget; visited++)
        {
            var renderer = renderers[curObjectIndex];
            curObjectIndex = curObjectIndex + 1 >= count ? 0 : curObjectIndex + 1;
            var size = sizes[renderer.index];
            // Most of a large scene is hidden and stays so: those cost one compare.
            if (size < 0f && !renderer.active)
                continue;
            if (renderer.IsInValid())
                continue;
            if (size < 0f)
            {
                renderer.SetActive(false);
                continue;
            }
            var meshInfo = data!.GetMeshInfo(renderer.index);
            used++;
            if (size < meshInfo.cullScreenSize * setting.cullMulFactor)
            {
                renderer.SetActive(false);
                continue;
            }
            renderer.SetActive(true);
            var level = ClampLevel(meshInfo, Math.Max(0, Math.Min(meshInfo.CalculateLodLevel(size * setting.screenSizeMulFactor), meshInfo.lodCount)));
            if (level != renderer.GetLodLevel())
                ApplyLevel(renderer, meshInfo, level);
        }
    }

    private void ApplyLevel(LODRenderer renderer, in SceneMeshInfo meshInfo, int level)
    {
        if (level == 0)
        {
            SetSharedMesh(renderer, renderer.originalMesh, 0);
        }
        else if (meshPool is not null && meshPool.TryGetMesh(meshInfo.key, level, out var mesh, out var meshLevel))
        {
            SetSharedMesh(renderer, mesh, meshLevel);
            if (meshLevel != level)
                meshPool.LoadMesh(meshInfo, level, true);
        }
        else
        {
            SetSharedMesh(renderer, renderer.originalMesh, 0);
            meshPool?.LoadMesh(meshInfo, level, false);
        }
    }

    public override void RevertAllLodRenderers()
    {
        RevertAllLodRendererVisibility(rendererList);
        RevertAllLodRendererMeshLod(rendererList);
    }

    /// <summary>
    /// Completes a job in flight, frees the arrays, shows every renderer at its own mesh and forgets them; harmless
    /// twice. The next culler gathers the renderers' layers and meshes afresh, so none may be left hidden or switched.
    /// </summary>
    public override void Dispose()
    {
        DisposeNativeMem();
        RevertAllLodRenderers();
        rendererList.Clear();
    }

    private void DisposeNativeMem()
    {
        if (hasDiposed)
            return;
        hasDiposed = true;
        if (waitJobFinish)
        {
            waitJobFinish = false;
            jobHandle.Complete();
        }
        if (!hasMemory)
            return;
        hasMemory = false;
        foreach (var list in screenSizeLists)
            list.Dispose();
        screenSizeLists.Clear();
        boundsArray.Dispose();
        planesArray.Dispose();
    }
}
