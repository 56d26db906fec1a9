using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;
using Tev.Rendering.SRP.SceneModule;
using Tev.Rendering.SRP.Terrain;

namespace Tev.Rendering.SRP;

/// <summary>The pipeline host. Answers which pipeline asset is active outside the frame. Main thread.</summary>
public sealed partial class SRPEngine : MonoBehaviour
{
    /// <summary>Set when the host has started every module; the frame driver renders nothing before.</summary>
    public static bool isEngineRunning { get; set; }

    private static SRPEngine? impl;

    /// <summary>Assets unloaded at a game restart.</summary>
    public static readonly HashSet<Engine.Object> AssetsNeedUnloadWhenGameRestart = [];

    /// <summary>Assets unloaded at a scene change.</summary>
    public static readonly HashSet<Engine.Object> AssetsNeedUnloadWhenSceneChange = [];

    /// <summary>Clears the camera target to opaque black, at once, through the engine's graphics interface.</summary>
    public static void ClearColor()
    {
        var cmd = CommandBufferPool.Get("ClearColor");
        try
        {
            cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
            cmd.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
            Graphics.ExecuteCommandBuffer(cmd);
        }
        finally
        {
            CommandBufferPool.Release(cmd);
        }
    }

    [RuntimeInitializeOnLoadMethod]
    private static void StartUp()
    {
        StartUpEngine();
        CheckRuntimeInstance();
    }

    /// <summary>Marks the pipeline running and starts the modules in their fixed order; a second call does nothing.</summary>
    public static void StartUpEngine()
    {
        if (isEngineRunning)
            return;
        isEngineRunning = true;
        Executers.Instance.Initialize();
        Features.Instance.Initialize();
        Modules.Loaders.Instance.Initialize();
        Effects.Instance.Initialize();
        BoundsCullings.Instance.Initialize();
        SceneObjBoundsCullings.Instance.Initialize();
        SRPActors.Instance.Initialize();
        GPUInstances.Instance.Initialize();
        Modules.SRPScheduler.Instance.Initialize();
        LODs.Instance.Initialize();
        Terrains.Instance.Initialize();
        Clusters.Instance.Initialize();
        AdaptivePerformances.Instance.Initialize();
        SceneLodCullingManager.Instance.Initialize();
    }

    /// <summary>Finds or makes the kept host object "SRPEngine" (only while playing, once).</summary>
    public static void CheckRuntimeInstance()
    {
        if (!Application.isPlaying || Engine.Object.IsAlive(impl))
            return;
        var host = GameObject.Find("SRPEngine") ?? new GameObject("SRPEngine");
        DontDestroyOnLoad(host);
        impl = host.GetComponent<SRPEngine>() ?? host.AddComponent<SRPEngine>();
    }

    /// <summary>Stops the pipeline and disposes the modules in the reverse order (the flag has no effect).</summary>
    public static void DisposeEngine(bool resetPipelineAsset = true)
    {
        isEngineRunning = false;
        EnsureDisposePipeline();
        ClearColor();
        AdaptivePerformances.Instance.Dispose();
        Clusters.Instance.Dispose();
        Terrains.Instance.Dispose();
        LODs.Instance.Dispose();
        Modules.SRPScheduler.Instance.Dispose();
        GPUInstances.Instance.Dispose();
        SceneObjBoundsCullings.Instance.Dispose();
        BoundsCullings.Instance.Dispose();
        Effects.Instance.Dispose();
        SRPActors.Instance.Dispose();
        Modules.Loaders.Instance.Dispose();
        Features.Instance.Dispose();
        Executers.Instance.Dispose();
        MsaaControl.ResetCamerasOverrideMsaaSamples();
        QualitySettingOverride.ResetOverrideQualitySetting();
        SceneLodCullingManager.Instance.Dispose();
    }

    /// <summary>While playing, drops the quality level's pipeline asset so the engine replaces (and disposes) a live client pipeline.</summary>
    public static void EnsureDisposePipeline()
    {
        if (Application.isPlaying && RenderPipelineManager.currentPipeline is TevRenderPipeline { disposed: false })
            QualitySettings.renderPipeline = null;
    }

    public static void AddAsset(Engine.Object asset, bool unloadWhenSceneChange) =>
        (unloadWhenSceneChange ? AssetsNeedUnloadWhenSceneChange : AssetsNeedUnloadWhenGameRestart).Add(asset);

    public static void RemoveAsset(Engine.Object asset)
    {
        AssetsNeedUnloadWhenGameRestart.Remove(asset);
        AssetsNeedUnloadWhenSceneChange.Remove(asset);
    }

    public static void UnloadAllAssets()
    {
        Unload(AssetsNeedUnloadWhenGameRestart);
        Unload(AssetsNeedUnloadWhenSceneChange);
    }

    public static void OnPrepareChangeScene() => Unload(AssetsNeedUnloadWhenSceneChange);

    /// <summary>Starts a routine on the host object; none without a host.</summary>
    public static Coroutine? ExecuteStartCoroutine(System.Collections.IEnumerator routine) =>
        Engine.Object.IsAlive(impl) ? impl.StartCoroutine(routine) : null;

    public static void ExecuteStopCoroutine(Coroutine? handle)
    {
        if (Engine.Object.IsAlive(impl) && handle is not null)
            impl.StopCoroutine(handle);
    }

    public static void ExecuteStopAllCoroutines()
    {
        if (Engine.Object.IsAlive(impl))
            impl.StopAllCoroutines();
    }

    protected override void Awake() => Modules.SRPScheduler.Instance.CoroutineHost = this;

    /// <summary>Ticks the scheduler while the pipeline runs and this object is the scheduler's host (never twice a frame).</summary>
    protected override void Update()
    {
        var scheduler = Modules.SRPScheduler.Instance;
        if (isEngineRunning && ReferenceEquals(scheduler.CoroutineHost, this))
            scheduler.Update();
    }

    private static void Unload(HashSet<Engine.Object> assets)
    {
        foreach (var asset in assets)
        {
            if (Engine.Object.IsAlive(asset))
                Resources.UnloadAsset(asset);
        }
        assets.Clear();
    }

    /// <summary>The current quality level's pipeline asset when the level has one (none when it is of another kind), else the default one.</summary>
    public static TevRenderPipelineAsset? GetPipelineAsset() =>
        QualitySettings.renderPipeline is RenderPipelineAsset level && Engine.Object.IsAlive(level)
            ? level as TevRenderPipelineAsset
            : GetDefaultRenderPipelineAsset();

    /// <summary>The engine's default pipeline asset when it is the client's, else none.</summary>
    public static TevRenderPipelineAsset? GetDefaultRenderPipelineAsset() =>
        Engine.Object.IsAlive(GraphicsSettings.defaultRenderPipeline) ? GraphicsSettings.defaultRenderPipeline as TevRenderPipelineAsset : null;
}
