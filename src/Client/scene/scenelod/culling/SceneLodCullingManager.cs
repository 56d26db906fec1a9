using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// The pipeline module that drives the one active scene-LOD culler: results are handed back when a main or
/// cutscene camera begins and the job advances when it ends. The scene that started culling last is culled.
/// Main thread.
/// </summary>
public sealed class SceneLodCullingManager : IExecute
{
    private static SceneLodCullingManager? instance;

    private ISceneLodCulling? m_SceneLodCulling;
    private bool m_IsInitialized;
    private bool m_IsStartCulling;

    public static SceneLodCullingManager Instance => instance ??= new SceneLodCullingManager();

    public bool isInitialized => m_IsInitialized;

    public bool isStartCulling => m_IsStartCulling;

    /// <summary>The active culler (tests and inspection).</summary>
    internal ISceneLodCulling? sceneLodCulling => m_SceneLodCulling;

    /// <summary>Once: registers with the module registry, not for edit-mode cameras.</summary>
    public void Initialize()
    {
        if (m_IsInitialized)
            return;
        m_IsInitialized = true;
        m_IsStartCulling = false;
        Executers.Instance.AddExecuter(this, false);
    }

    public void Dispose()
    {
        if (!m_IsInitialized)
            return;
        m_IsInitialized = false;
        m_IsStartCulling = false;
        DisposeCulling();
        Executers.Instance.RemoveExectuter(this);
    }

    /// <summary>Culls these objects from now on, in place of any earlier culler; an empty list keeps the current one.</summary>
    public void StartCulling(List<ISceneLodCullingObject?>? sceneLodCullingObjects)
    {
        if (sceneLodCullingObjects is not { Count: > 0 } || !Application.isPlaying)
            return;
        DisposeCulling();
        m_SceneLodCulling = new SceneLodCullingCPU(sceneLodCullingObjects);
        m_IsStartCulling = true;
    }

    /// <summary>Stops culling; every object of the culler shows at level 0 again.</summary>
    public void StopCulling()
    {
        m_IsStartCulling = false;
        DisposeCulling();
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (!pipelineContext.isMainCamera && !pipelineContext.isCGCamera)
            return;
        if (processStep == ProcessStep.CameraRenderBegin)
            TrySyncCullingResults(pipelineContext);
        else if (processStep == ProcessStep.CameraRenderEnd)
            TryUpdateCulling(pipelineContext);
    }

    private void TrySyncCullingResults(PipelineContext pipelineContext)
    {
        if (m_IsStartCulling && m_SceneLodCulling is not null)
            m_SceneLodCulling.SyncCullingResults(pipelineContext);
    }

    private void TryUpdateCulling(PipelineContext pipelineContext)
    {
        if (m_IsStartCulling && m_SceneLodCulling is not null)
            m_SceneLodCulling.Culling(pipelineContext);
    }

    private void DisposeCulling()
    {
        var culling = m_SceneLodCulling;
        m_SceneLodCulling = null;
        culling?.Dispose();
    }

    /// <summary>Drops the singleton (tests).</summary>
    internal static void ResetForTests() => instance = null;
}
