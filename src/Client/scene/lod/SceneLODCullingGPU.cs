using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP.LOD;

/// <summary>
/// The GPU mesh-pool culler: one record per renderer goes up once, the kernel "CSLodCulling" writes one level per
/// renderer (-1 hidden), and an asynchronous readback brings them back; at most one pass is in flight, and the results
/// reach the renderers under two per-frame budgets. Main thread; the readback completes on it too.
/// </summary>
public sealed partial class SceneLODCullingGPU : SceneLodCulling
{
    public const string KernelName = "CSLodCulling";
    public const string PassName = "LodCulling(GPUDriven)";
    public const int ThreadGroupSize = 64;

    internal const string ReadbackError = "[SceneLODCullingGPU] CullingRequestAsyncReadback Error";

    private static readonly LodSetting.GpuCullingSetting DefaultSetting = new();

    public readonly List<LODRenderer> rendererList = [];
    public readonly List<CullingBounds> boundsList = [];
    public readonly List<CullingObjectDataCS> cullingObjectDataList = [];
    public readonly List<VisibleObjectDataCS> visibleObjectDataList = [];
    public ComputeBuffer? cullingObjectDataBuffer;
    public ComputeBuffer? visibleObjectDataBuffer;
    public int cullingKernelIndex = -1;
    public CullingState cullingState = CullingState.WaitCulling;
    public int handleObjectIndex;
    public VisibleObjectDataCS[]? syncVisibleObjectDataArray;

    private readonly Action<AsyncGPUReadbackRequest> onReadback;

    /// <summary>Where every pass's answers land: one array per buffer build, so a pass allocates nothing.</summary>
    private byte[] readbackBytes = [];

    /// <summary>
    /// What each renderer shows, in the answers' terms (-1 hidden, else its level), so the update skips runs of
    /// unchanged answers with one vectorised compare instead of visiting every renderer.
    /// </summary>
    private int[] shownLevels = [];
    private ComputeShader? kernelShader;

    /// <summary>The larger pixel side the records' thresholds were computed for; a new size rebuilds them.</summary>
    private int recordsPixelSize;

    private int passFrame;

    /// <summary>Frames between the last answered pass and its answer (diagnostics).</summary>
    public int lastReadbackLatency { get; private set; }

    public SceneLODCullingGPU(GameObject? cullingRoot, SceneLODsData? data, SceneLodMeshPool? meshPool)
        : base(cullingRoot, data, meshPool)
    {
        onReadback = OnRequestAsyncReadback;
    }

    public override void Culling(PipelineContext pipelineContext)
    {
        UpdateRenderers(pipelineContext);
        CheckRequestSyncReadback();
        if (!IsCanExecuteCulling(pipelineContext))
            return;
        TryUpdateBuffer(pipelineContext);
        if (cullingState == CullingState.WaitCulling)
            CullingPass(pipelineContext);
        isDirty = false;
    }

    public bool IsCanExecuteCulling(PipelineContext pipelineContext) =>
        (pipelineContext.isMainCamera || pipelineContext.isEditModeCamera)
        && !(pipelineContext.lodSetting?.analyze.off ?? false)
        && cullingState == CullingState.WaitCulling;

    /// <summary>While dirty (or for a new camera size): shows every renderer as it was, gathers again and rebuilds both buffers.</summary>
    public void TryUpdateBuffer(PipelineContext pipelineContext)
    {
        if (PixelSize(pipelineContext) != recordsPixelSize)
            isDirty = true;
        if (!isDirty)
            return;
        RevertAllLodRenderers();
        ClearCpBuffers();
        rendererList.Clear();
        boundsList.Clear();
        var gathered = GatherRendererInfos(rendererList, boundsList);
        UpdateCullingObjectDataBuffer(pipelineContext);
        UpdateVisibleObjectDataBuffer();
        if (!gathered)
            Dispose();
    }

    /// <summary>One record per renderer, in renderer order, with pixel thresholds for the current camera size.</summary>
    public void UpdateCullingObjectDataBuffer(PipelineContext pipelineContext)
    {
        var setting = pipelineContext.lodSetting?.gpuCullingSetting ?? DefaultSetting;
        recordsPixelSize = PixelSize(pipelineContext);
        cullingObjectDataList.Clear();
        for (var i = 0; i < rendererList.Count; i++)
        {
            var meshInfo = data!.GetMeshInfo(rendererList[i].index);
            var bounds = boundsList[i];
            cullingObjectDataList.Add(new CullingObjectDataCS
            {
                id = i,
                cullingSize = meshInfo.cullScreenSize * setting.cullMulFactor,
                center = bounds.center,
                extent = bounds.extent,
                lodScreenSize = new(Threshold(meshInfo, 0, setting, recordsPixelSize), Threshold(meshInfo, 1, setting, recordsPixelSize),
                    Threshold(meshInfo, 2, setting, recordsPixelSize)),
            });
        }
        if (cullingObjectDataList.Count == 0)
            return;
        cullingObjectDataBuffer = new ComputeBuffer(cullingObjectDataList.Count, CullingObjectDataCS.Stride) { name = "LodCullingObjectData" };
        cullingObjectDataBuffer.SetData(cullingObjectDataList);
    }

    public void UpdateVisibleObjectDataBuffer()
    {
        visibleObjectDataList.Clear();
        for (var i = 0; i < rendererList.Count; i++)
            visibleObjectDataList.Add(default);
        if (shownLevels.Length != rendererList.Count)
            shownLevels = new int[rendererList.Count];
        for (var i = 0; i < rendererList.Count; i++)
            shownLevels[i] = Shown(rendererList[i]);
        if (rendererList.Count > 0)
        {
            visibleObjectDataBuffer = new ComputeBuffer(rendererList.Count, VisibleObjectDataCS.Stride) { name = "LodVisibleObjectData" };
            if (readbackBytes.Length != visibleObjectDataBuffer.sizeInBytes)
                readbackBytes = new byte[visibleObjectDataBuffer.sizeInBytes];
        }
    }

    public void ClearCpBuffers()
    {
        cullingObjectDataBuffer?.Release();
        cullingObjectDataBuffer = null;
        visibleObjectDataBuffer?.Release();
        visibleObjectDataBuffer = null;
    }

    /// <summary>Records the kernel over every renderer and, while playing, the readback of its answers after it.</summary>
    public void CullingPass(PipelineContext pipelineContext)
    {
        var cs = pipelineContext.lodSetting?.gpuCullingSetting.cullingShader;
        if (cs is null || cullingObjectDataBuffer is null || visibleObjectDataBuffer is null)
            return;
        if (!ReferenceEquals(cs, kernelShader))
        {
            kernelShader = cs;
            cullingKernelIndex = cs.FindKernel(KernelName);
        }
        var count = rendererList.Count;
        var cmd = CommandBufferPool.Get(PassName);
        cmd.SetComputeIntParam(cs, LODCullingShaderID.CullingObjectDataArraySize, count);
        cmd.SetComputeBufferParam(cs, cullingKernelIndex, LODCullingShaderID.CullingObjectDataArray, cullingObjectDataBuffer);
        cmd.SetComputeBufferParam(cs, cullingKernelIndex, LODCullingShaderID.VisibleObjectDataList, visibleObjectDataBuffer);
        var isSceneViewDebug = IsSceneViewDebug(pipelineContext);
        GPUCullingUtility.UseFrustumCulling(pipelineContext, cmd, cs, isSceneViewDebug);
        GPUCullingUtility.UseHizCulling(pipelineContext, cmd, cs, cullingKernelIndex, isSceneViewDebug);
        if (!GPUCullingUtility.UseSizeCulling(pipelineContext, cmd, cs, isSceneViewDebug, -1f, 0f))
            GPUCullingUtility.UseLodCulling(pipelineContext, cmd, cs, isSceneViewDebug);
        cmd.DispatchCompute(cs, cullingKernelIndex, (count + ThreadGroupSize - 1) / ThreadGroupSize, 1, 1);
        if (Application.isPlaying)
            cmd.RequestAsyncReadback(visibleObjectDataBuffer, readbackBytes, onReadback);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        cullingState = CullingState.InCullingAndWaitReadback;
        passFrame = Time.frameCount;
    }

    /// <summary>The answers of the pass in flight; a failed one is logged and the previous answers stay.</summary>
    public void OnRequestAsyncReadback(AsyncGPUReadbackRequest request)
    {
        if (cullingState != CullingState.InCullingAndWaitReadback)
            return;
        cullingState = CullingState.WaitCulling;
        lastReadbackLatency = Time.frameCount - passFrame;
        if (!request.done || request.hasError)
        {
            Debug.LogError(ReadbackError);
            return;
        }
        var levels = request.GetData<VisibleObjectDataCS>();
        var answers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(visibleObjectDataList);
        var count = Math.Min(levels.Length, answers.Length);
        levels[..count].CopyTo(answers);
    }

    /// <summary>Outside play the answers are read back at once.</summary>
    public void CheckRequestSyncReadback()
    {
        if (Application.isPlaying || visibleObjectDataBuffer is null)
            return;
        if (cullingState == CullingState.InCullingAndWaitReadback)
            cullingState = CullingState.WaitCulling;
        var count = visibleObjectDataList.Count;
        if (syncVisibleObjectDataArray is null || syncVisibleObjectDataArray.Length < count)
            syncVisibleObjectDataArray = new VisibleObjectDataCS[count];
        visibleObjectDataBuffer.GetData(syncVisibleObjectDataArray, 0, 0, count);
        for (var i = 0; i < count; i++)
            visibleObjectDataList[i] = syncVisibleObjectDataArray[i];
    }

    /// <summary>
    /// Applies the latest answers from the cursor towards the end of the list, counting visibility changes only, until
    /// both budgets are spent (a budget of 0 never is); the next frame goes on from there.
    /// </summary>
    public void UpdateRenderers(PipelineContext pipelineContext)
    {
        var count = rendererList.Count;
        if (count == 0 || count != visibleObjectDataList.Count)
            return;
        var setting = pipelineContext.lodSetting?.gpuCullingSetting ?? DefaultSetting;
        var changes = 0;
        var visibilityOpen = true;
        var meshOpen = true;
        var renderers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(rendererList);
        var answers = System.Runtime.InteropServices.MemoryMarshal.Cast<VisibleObjectDataCS, int>(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(visibleObjectDataList));
        var shown = shownLevels.AsSpan(0, count);
        while (handleObjectIndex < count)
        {
            // Most answers repeat what the renderer already shows: the run of those is skipped at once.
            handleObjectIndex += answers[handleObjectIndex..].CommonPrefixLength(shown[handleObjectIndex..]);
            if (handleObjectIndex >= count)
                break;
            var i = handleObjectIndex++;
            var renderer = renderers[i];
            var level = answers[i];
            if (renderer.active == level >= 0 && (level < 0 || renderer.lodLevel == level))
            {
                shown[i] = Shown(renderer);
                continue;
            }
            if (UpdateLodRendererVisibility(renderer, level >= 0))
                changes++;
            if (level > 0 && !renderer.IsInValid())
                level = Math.Min(level, data!.GetMeshInfo(renderer.index).lodCount);
            UpdateLodRendererMeshLod(renderer, level);
            shown[i] = Shown(renderer);
            if (setting.updateObjMeshLodPerFrame > 0 && changes > setting.updateObjMeshLodPerFrame)
                meshOpen = false;
            if (setting.updateObjVisibilityPerFrame > 0 && changes > setting.updateObjVisibilityPerFrame)
                visibilityOpen = false;
            if (!meshOpen && !visibilityOpen)
                break;
        }
        handleObjectIndex %= count;
    }

    public override void RevertAllLodRenderers()
    {
        RevertAllLodRendererVisibility(rendererList);
        RevertAllLodRendererMeshLod(rendererList);
        for (var i = 0; i < rendererList.Count && i < shownLevels.Length; i++)
            shownLevels[i] = Shown(rendererList[i]);
    }

    private static int Shown(LODRenderer renderer) => renderer.active ? renderer.lodLevel : -1;

    /// <summary>Final: frees both buffers, ignores any readback still out and shows every renderer at its own mesh.</summary>
    public override void Dispose()
    {
        ClearCpBuffers();
        cullingState = CullingState.StopCulling;
        RevertAllLodRenderers();
        rendererList.Clear();
        boundsList.Clear();
    }

    private static bool IsSceneViewDebug(PipelineContext pipelineContext) =>
        pipelineContext.isEditModeCamera && Application.isPlaying && Cameras.mainCamera is not null;

    /// <summary>The larger side in pixels of the camera the kernel measures with (the main camera's for a scene view).</summary>
    private static int PixelSize(PipelineContext pipelineContext) => IsSceneViewDebug(pipelineContext)
        ? Math.Max(Cameras.s_mainCameraWidth, Cameras.s_mainCameraHeight)
        : Math.Max(Cameras.s_cameraWidth, Cameras.s_cameraHeight);

    /// <summary>Slot k: level k + 1's threshold in whole pixels, truncated toward zero; 0 from the mesh's level count on.</summary>
    private static float Threshold(in SceneMeshInfo meshInfo, int slot, LodSetting.GpuCullingSetting setting, int pixelSize) =>
        slot < meshInfo.lodCount ? MathF.Truncate(meshInfo.lods[slot + 1].screenSize * setting.screenSizeMulFactor * pixelSize) : 0f;
}
