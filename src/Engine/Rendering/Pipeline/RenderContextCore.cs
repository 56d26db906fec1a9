using Engine.Hosting;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The engine side of <see cref="ScriptableRenderContext"/>: one instance, reused every frame. Draws go through the
/// command executor (<see cref="Graphics.Executor"/>) so they use the same prepared passes as command buffers. Culling
/// data objects are pooled per frame. Main thread.
/// </summary>
internal sealed partial class RenderContextCore
{
    private static readonly int worldSpaceCameraPosId = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int projectionParamsId = Shader.PropertyToID("_ProjectionParams");
    private static readonly int screenParamsId = Shader.PropertyToID("_ScreenParams");
    private static readonly int zBufferParamsId = Shader.PropertyToID("_ZBufferParams");
    private static readonly int orthoParamsId = Shader.PropertyToID("_OrthoParams");
    private static readonly int timeId = Shader.PropertyToID("_Time");
    private static readonly int sinTimeId = Shader.PropertyToID("_SinTime");
    private static readonly int cosTimeId = Shader.PropertyToID("_CosTime");
    private static readonly int deltaTimeId = Shader.PropertyToID("_DeltaTime");
    private static readonly int cameraToWorldId = Shader.PropertyToID("_CameraToWorld");
    private static readonly int worldToCameraId = Shader.PropertyToID("_WorldToCamera");

    private readonly List<CullingData> pool = [];
    private readonly List<Camera> pendingCameras = [];
    private readonly List<Camera> preCulled = [];
    private readonly CommandBuffer invokeBuffer = new() { name = string.Empty };
    private readonly CommandBuffer setupBuffer = new() { name = string.Empty };
    private readonly Action<CommandExecutor> runPending;
    private Action<CommandExecutor>? pending;
    private int poolUsed;
    private long frameSerial;
    private bool inFrame;

    /// <summary>Stopwatch ticks spent culling renderers, since the bench last zeroed them.</summary>
    internal long cullTicks;

    /// <summary>Stopwatch ticks spent gathering draw items (a part of <see cref="drawTicks"/>).</summary>
    internal long gatherTicks;

    /// <summary>Stopwatch ticks spent sorting draw items (a part of <see cref="drawTicks"/>).</summary>
    internal long sortTicks;

    /// <summary>Stopwatch ticks spent drawing renderers and shadows: gathering, sorting and executing the draws.</summary>
    internal long drawTicks;

    /// <summary>Draw calls made by drawing renderers (an instanced draw counts once), since the bench last zeroed them.</summary>
    internal int drawCalls;

    internal RenderContextCore()
    {
        runPending = executor => pending?.Invoke(executor);
        invokeBuffer.Invoke(runPending);
    }

    /// <summary>The current runtime's render context.</summary>
    public static RenderContextCore Instance => EngineState.Current.Pipeline.context;

    /// <summary>Frames begun; culling results carry it to know when they are stale.</summary>
    public long FrameSerial => frameSerial;

    /// <summary>True between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.</summary>
    public bool InFrame => inFrame;

    public void BeginFrame()
    {
        frameSerial++;
        poolUsed = 0;
        pendingCameras.Clear();
        preCulled.Clear();
        inFrame = true;
        Graphics.Executor.BeginScope();
    }

    public void EndFrame()
    {
        try
        {
            if (pendingCameras.Count > 0)
                Submit();
        }
        finally
        {
            inFrame = false;
            Camera.current = null;
            Graphics.Executor.EndScope();
            Graphics.Executor.CameraTarget = null;
            for (var i = 0; i < poolUsed; i++)
                pool[i].Clear();
        }
    }

    public void SetupCameraProperties(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ThrowIfOutsideFrame();
        var view = camera.worldToCameraMatrix;
        var projection = GL.GetGPUProjectionMatrix(camera.projectionMatrix, camera.targetTexture is not null);
        var position = camera.transform.position;
        var near = camera.nearClipPlane;
        var far = camera.farClipPlane;
        var area = camera.pixelRect;
        var w = MathF.Max(1f, area.width);
        var h = MathF.Max(1f, area.height);
        Shader.SetGlobalVector(worldSpaceCameraPosId, new Vector4(position, 1f));
        Shader.SetGlobalVector(projectionParamsId, new Vector4(1f, near, far, 1f / far));
        Shader.SetGlobalVector(screenParamsId, new Vector4(w, h, 1f + 1f / w, 1f + 1f / h));
        // Linear depth from the GL depth value d in 0..1: 1 / (x * d + y) is the view depth.
        var zx = (near - far) / (near * far);
        var zy = 1f / near;
        Shader.SetGlobalVector(zBufferParamsId, new Vector4(zx, zy, zx / far, zy / far));
        var orthoHeight = camera.orthographicSize;
        Shader.SetGlobalVector(orthoParamsId, new Vector4(orthoHeight * camera.aspect, orthoHeight, 0f, camera.orthographic ? 1f : 0f));
        var t = Time.time;
        Shader.SetGlobalVector(timeId, new Vector4(t / 20f, t, t * 2f, t * 3f));
        Shader.SetGlobalVector(sinTimeId, new Vector4(MathF.Sin(t / 8f), MathF.Sin(t / 4f), MathF.Sin(t / 2f), MathF.Sin(t)));
        Shader.SetGlobalVector(cosTimeId, new Vector4(MathF.Cos(t / 8f), MathF.Cos(t / 4f), MathF.Cos(t / 2f), MathF.Cos(t)));
        var dt = Time.deltaTime;
        Shader.SetGlobalVector(deltaTimeId, new Vector4(dt, dt > 0f ? 1f / dt : 0f, Time.smoothDeltaTime, Time.smoothDeltaTime > 0f ? 1f / Time.smoothDeltaTime : 0f));
        Shader.SetGlobalMatrix(cameraToWorldId, camera.cameraToWorldMatrix);
        Shader.SetGlobalMatrix(worldToCameraId, view);
        // A draw whose block and material hold no probe (a module's own instanced draw) is lit by the scene's ambient
        // probe, as a renderer without probe data is.
        WriteGlobalProbe(RenderSettings.ambientProbe);
        Graphics.Executor.CameraTarget = camera.targetTexture;
        setupBuffer.Clear();
        setupBuffer.SetViewProjectionMatrices(view, projection);
        Graphics.Executor.Execute(setupBuffer);
        Camera.current = camera;
        // The hook runs once per camera between submits, however often the pipeline sets the camera up.
        if (!pendingCameras.Contains(camera))
        {
            pendingCameras.Add(camera);
            Camera.RaisePreRender(camera);
        }
    }

    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ThrowIfOutsideFrame();
        Graphics.Executor.Execute(buffer);
    }

    public void ExecuteCommandBufferAsync(CommandBuffer buffer, ComputeQueueType queueType)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ThrowIfOutsideFrame();
        Graphics.Executor.ExecuteAsync(buffer, queueType);
    }

    public void Submit()
    {
        ThrowIfOutsideFrame();
        foreach (var camera in pendingCameras)
        {
            if (!Object.IsAlive(camera))
                continue;
            camera.previousViewProjectionMatrix = camera.worldToCameraMatrix * camera.projectionMatrix;
            Camera.RaisePostRender(camera);
        }
        pendingCameras.Clear();
    }

    /// <summary>Runs <paramref name="action"/> inside the executor (its device bound, its scope open).</summary>
    private void Run(Action<CommandExecutor> action)
    {
        var previous = pending;
        pending = action;
        try
        {
            Graphics.Executor.Execute(invokeBuffer);
        }
        finally
        {
            pending = previous;
        }
    }

    private CullingData Rent()
    {
        if (poolUsed == pool.Count)
            pool.Add(new CullingData());
        var data = pool[poolUsed++];
        data.Clear();
        data.frame = frameSerial;
        return data;
    }

    private void ThrowIfOutsideFrame()
    {
        if (!inFrame)
            throw new InvalidOperationException("The render context is only usable while the engine renders a frame.");
    }
}
