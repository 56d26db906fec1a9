using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Analyze;
using Tev.Rendering.SRP.Culling;

namespace Tev.Rendering.SRP;

/// <summary>
/// Walks the twelve fixed execute items through the steps of a frame and computes each camera's attribute flags.
/// The item list, the flag list and the context are reused every frame. Main thread.
/// <para>A step goes, in list order, to the items that act at it: a table built once leaves an item out only at the
/// steps where it does nothing, and the two registries take every step for their modules and features. While the
/// per-item samples (level 2) are recorded, every item gets every step inside its sample.</para>
/// </summary>
public sealed class ForwardRender
{
    /// <summary>One fixed item and its profiler sample name (its class name).</summary>
    public readonly record struct PipelineExecuteItem(IExecute execute, string name);

    private const int WalkedSteps = (int)ProcessStep.MonitorRenderEnd + 1;
    private const int AllSteps = (1 << WalkedSteps) - 1;

    private readonly List<AttributeFlag> attributeFlags = [];
    private readonly List<PipelineExecuteItem> executeList = [];

    // Per walked step, the indices into the execute list of the items that act at it, in list order.
    private readonly int[][] stepItems = new int[WalkedSteps][];

    public ForwardRender(TevRenderPipelineAsset asset)
    {
        pipelineContext = new PipelineContext(asset);
        hudDraw = new HUDDraw();
        shaderConstants = new ShaderConstants();
        renderTarget = new RenderTarget();
        forwardLight = new ForwardLight();
        mainShadowmap = new MainShadowmap();
        earlyDrawPass = new EarlyDrawPass();
        depthMap = new DepthMap();
        drawPass = new DrawPass(depthMap);
        postProcessing = new PostProcessing();
        motionVectors = new MotionVectors();
        // The steps each item acts at in a walk (the dispose step is not walked: every item gets it).
        var steps = new List<int>(12);
        Add(hudDraw, steps, Step(ProcessStep.MonitorRenderBegin));
        Add(Executers.Instance, steps, AllSteps);
        Add(Features.Instance, steps, AllSteps);
        Add(shaderConstants, steps, Step(ProcessStep.MonitorRenderBegin) | Step(ProcessStep.CameraRender));
        Add(renderTarget, steps, Step(ProcessStep.MonitorRenderEnd));
        // The culling module acts only when the pipeline is disposed.
        Add(Cullings.Instance, steps, 0);
        Add(forwardLight, steps, Step(ProcessStep.MonitorRenderBegin) | Step(ProcessStep.CameraRender));
        Add(mainShadowmap, steps, Step(ProcessStep.CameraRender));
        Add(earlyDrawPass, steps, Step(ProcessStep.CameraRender));
        Add(depthMap, steps, Step(ProcessStep.CameraRender));
        Add(drawPass, steps, Step(ProcessStep.CameraRender));
        Add(postProcessing, steps, Step(ProcessStep.CameraRender));
        for (var step = 0; step < WalkedSteps; step++)
        {
            var indices = new List<int>(executeList.Count);
            for (var i = 0; i < steps.Count; i++)
            {
                if ((steps[i] & (1 << step)) != 0)
                    indices.Add(i);
            }
            stepItems[step] = [.. indices];
        }
        // Not one of the fixed items: the module registry runs it at each camera's render step, before the post chain
        // whose temporal anti-aliasing reads its texture. It draws only for a camera whose flags ask for motion vectors.
        Executers.Instance.AddExecuter(motionVectors);
    }

    public PipelineContext pipelineContext { get; }

    public HUDDraw hudDraw { get; }

    public ShaderConstants shaderConstants { get; }

    public RenderTarget renderTarget { get; }

    public ForwardLight forwardLight { get; }

    public MainShadowmap mainShadowmap { get; }

    public EarlyDrawPass earlyDrawPass { get; }

    public DepthMap depthMap { get; }

    public DrawPass drawPass { get; }

    public PostProcessing postProcessing { get; }

    /// <summary>The motion-vector item this driver registered with <see cref="Executers"/>; removed again at dispose.</summary>
    public MotionVectors motionVectors { get; }

    /// <summary>The fixed items in walk order.</summary>
    public IReadOnlyList<PipelineExecuteItem> ExecuteList => executeList;

    /// <summary>One entry per camera of the current frame.</summary>
    public IReadOnlyList<AttributeFlag> AttributeFlags => attributeFlags;

    public void MonitorRenderBegin(ScriptableRenderContext context, Camera[] cameras)
    {
        var c = pipelineContext;
        Cameras.SetCameras(cameras);
        c.cameraRenderIndex = -1;
        c.AssemblySetting();
        c.context = context;
        Walk(ProcessStep.MonitorRenderBegin);
        attributeFlags.Clear();
        foreach (var camera in cameras)
        {
            c.camera = camera;
            c.SetCameraTag(Cameras.GetCameraTag(camera));
            var flags = postProcessing.GetAttributeFlag(c) | depthMap.GetAttributeFlag(c) | drawPass.GetAttributeFlag(c)
                | Features.Instance.GetAttributeFlag(c) | Cullings.Instance.GetAttributeFlag(c)
                | Modules.Effects.Instance.GetAttributeFlag(c) | Modules.SRPActors.Instance.GetAttributeFlag(c);
            if ((flags & (AttributeFlag.DepthMap | AttributeFlag.IncludeTransparentDepthMap)) != 0)
                flags |= AttributeFlag.Intermediate;
            attributeFlags.Add(flags);
        }
    }

    public void CameraRenderBegin(Camera camera)
    {
        var c = pipelineContext;
        c.camera = null;
        c.mainLightIndex = -1;
        c.additionalLightCount = 0;
        c.calcedFlag = CameraCalcedFlag.None;
        c.camera = camera;
        c.SetCameraTag(Cameras.GetCameraTag(camera));
        c.cameraRenderIndex++;
        Cameras.SetCurrentCamera(c);
        Walk(ProcessStep.CameraRenderBegin);
    }

    public void CameraRender(Camera camera)
    {
        var c = pipelineContext;
        c.context.SetupCameraProperties(camera);
        c.cullingResults = RenderPipelineUtil.GetCullingResults(c, false);
        var index = c.cameraRenderIndex;
        c.curCameraAtrributeFlag = attributeFlags[index];
        var next = AttributeFlag.None;
        for (var i = index + 1; i < attributeFlags.Count; i++)
            next |= attributeFlags[i];
        c.nextCamerasAttributeFlag = next;
        c.camerasAttributeFlag = next | attributeFlags[index];
        MsaaControl.CalcCurrentCameraMsaaSamples(c);
        depthMap.CalcDepthDrawMode(c);
        motionVectors.CalcMotionVectorsDrawMode(c.curCameraAtrributeFlag);
        Walk(ProcessStep.CameraRender);
        earlyDrawPass.OnCameraRenderExecuteComplete(c);
    }

    public void CameraRenderEnd(Camera camera) => Walk(ProcessStep.CameraRenderEnd);

    public void MonitorRenderEnd() => Walk(ProcessStep.MonitorRenderEnd);

    /// <summary>Every item gets the dispose step (no samples); then the shared materials go.</summary>
    public void Dispose()
    {
        foreach (var item in executeList)
            item.execute.Execute(ProcessStep.PipelineDispose, pipelineContext);
        Executers.Instance.RemoveExectuter(motionVectors);
        pipelineContext.OnPipelineDispose();
    }

    /// <summary>The items that act at a walked step, in walk order (tests).</summary>
    internal IEnumerable<string> ItemsAt(ProcessStep step) => stepItems[(int)step].Select(i => executeList[i].name);

    private static int Step(ProcessStep step) => 1 << (int)step;

    private void Add(IExecute execute, List<int> steps, int actsAt)
    {
        executeList.Add(new PipelineExecuteItem(execute, execute.GetType().Name));
        steps.Add(actsAt);
    }

    private void Walk(ProcessStep step)
    {
        if (Profilings.maxProfillingLevel >= (int)ProfilingLevel.Level2)
        {
            for (var i = 0; i < executeList.Count; i++)
            {
                var item = executeList[i];
                Profilings.Begin(item.name, ProfilingLevel.Level2);
                item.execute.Execute(step, pipelineContext);
                Profilings.End(item.name, ProfilingLevel.Level2);
            }
            return;
        }
        var items = stepItems[(int)step];
        for (var i = 0; i < items.Length; i++)
            executeList[items[i]].execute.Execute(step, pipelineContext);
    }
}
