using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// The render-target stack: the one place the pipeline binds targets. A pass that draws into a target of its own
/// pushes a state, draws and pops it; popping binds the state below again. A camera draws into the camera target or
/// into the intermediate targets, which full-screen effects ping-pong between, and the last intermediate picture
/// reaches the back buffer once through the registered final blit. Main thread, render time.
/// </summary>
public sealed partial class RenderTarget : IExecute
{
    private static readonly string[] intermediateColorRTNames = ["IntermediateColor1", "IntermediateColor2"];
    private const string IntermediateDepthName = "IntermediateDepth";
    private static readonly Color OpaqueBlack = new(0f, 0f, 0f, 1f);

    private readonly Stack<RenderTargetState> pool = new();
    private readonly Stack<RenderTargetState> stateStack = new();
    private readonly RenderTargetState activeState = new();
    private readonly RenderTexture?[] intermediateColorRTs = new RenderTexture?[2];
    private RenderTexture? intermediateDepthRt;
    private IBlit? finalBlit;
    private int intermediateRTIndex = -1;
    private int curRtWidth;
    private int curRtHeight;
    private int curRTDepth;
    private int curMsaaSamples;

    /// <summary>The frame driver's stack; every other part reaches the stack through it.</summary>
    public static RenderTarget? Instance { get; private set; }

    public RenderTarget()
    {
        Instance = this;
    }

    /// <summary>States pushed and not yet popped.</summary>
    public int stackCount => stateStack.Count;

    /// <summary>The state on top of the stack, or none.</summary>
    public RenderTargetState? topState => stateStack.Count > 0 ? stateStack.Peek() : null;

    /// <summary>The pending final blit, or none.</summary>
    public IBlit? pendingFinalBlit => finalBlit;

    /// <summary>0 or 1, the current intermediate colour target; -1 while the frame has none.</summary>
    public int currentIntermediateIndex => intermediateRTIndex;

    /// <summary>Releases the frame's intermediate targets at the end of the frame; every other step does nothing.</summary>
    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.MonitorRenderEnd)
            return;
        for (var i = 0; i < intermediateColorRTs.Length; i++)
        {
            RenderTextures.ReleaseTemporary(intermediateColorRTs[i]);
            intermediateColorRTs[i] = null;
        }
        RenderTextures.ReleaseTemporary(intermediateDepthRt);
        intermediateDepthRt = null;
        intermediateRTIndex = -1;
        while (stateStack.Count > 0)
            Return(stateStack.Pop());
        activeState.Clear();
        finalBlit = null;
        curRtWidth = curRtHeight = curRTDepth = 0;
        FSR.isResultPending = false;
    }

    /// <summary>Pushes and binds the camera target, after drawing any intermediate picture still waiting for its final blit.</summary>
    public void PushCamera(PipelineContext context, Camera camera)
    {
        var clear = GetClearFlag(context);
        var background = camera.backgroundColor;
        TryFinalBlit(context);
        var state = Take();
        state.colorRT = BuiltinRenderTextureType.CameraTarget;
        state.depthRT = BuiltinRenderTextureType.CameraTarget;
        state.colorAction = new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.Load_Store, clear, background);
        state.depthAction = new RenderBufferAction(RenderBufferType.Depth, RenderBufferActionType.Load_Store, clear, background);
        PushAndBind(context, state);
    }

    /// <summary>Pushes and binds the intermediate targets at the camera's render size, made or re-made as the camera needs.</summary>
    public void PushIntermediate(PipelineContext context)
    {
        int width = Cameras.s_cameraWidth, height = Cameras.s_cameraHeight;
        var depthBits = RenderTextures.GetDepthBit(context);
        var clear = GetClearFlag(context);
        var background = context.camera is { } camera ? camera.backgroundColor : OpaqueBlack;
        var samples = MsaaControl.GetCurrentMsaaSamples();
        if (intermediateRTIndex == -1)
        {
            intermediateRTIndex = 0;
            TryCreateIntermediateColorRT(context, 0, width, height, samples);
            TryCreateIntermediateDepthRT(context, width, height, depthBits, samples);
        }
        else if (curRtWidth != 0 && curRtHeight != 0 && (width != curRtWidth || height != curRtHeight || samples != curMsaaSamples))
        {
            // An earlier camera's picture is carried into the new size unless this camera clears it.
            TryCreateNextIntermediateColorRT(context, width, height, clear is ClearFlag.None or ClearFlag.Depth, samples);
            TryCreateNextIntermediatDepthRT(context, width, height, depthBits, clear is ClearFlag.None or ClearFlag.Color, samples);
        }
        else if (depthBits != curRTDepth || samples != curMsaaSamples)
        {
            TryCreateNextIntermediatDepthRT(context, width, height, depthBits, clear is ClearFlag.None or ClearFlag.Color, samples);
        }
        var state = Take();
        state.colorRT = Id(intermediateColorRTs[intermediateRTIndex]);
        state.depthRT = Id(intermediateDepthRt);
        state.colorAction = new RenderBufferAction(RenderBufferType.Color, RenderBufferActionType.Load_Store, clear, background);
        state.depthAction = new RenderBufferAction(RenderBufferType.Depth, RenderBufferActionType.Load_Store, clear, background);
        PushAndBind(context, state);
    }

    /// <summary>Pushes and binds a colour target alone (no depth); the active state is left as it was.</summary>
    public void PushColorRt(PipelineContext context, RenderTargetIdentifier colorRT, RenderBufferAction colorAction)
    {
        var state = Take();
        state.colorRT = colorRT;
        state.colorAction = colorAction;
        stateStack.Push(state);
        BindColor(context, colorRT, colorAction);
    }

    /// <summary>Pushes and binds a colour target with both actions; the colour action's clear runs as its own command.</summary>
    public void PushColorRt(PipelineContext context, RenderTargetIdentifier colorRT, RenderBufferAction colorAction, RenderBufferAction depthAction)
    {
        var state = Take();
        state.colorRT = colorRT;
        state.colorAction = colorAction;
        state.depthAction = depthAction;
        stateStack.Push(state);
        BindColor(context, colorRT, colorAction, depthAction);
    }

    public void PushColorAndDepthRt(PipelineContext context, RenderTargetIdentifier colorRT, RenderTargetIdentifier depthRT,
        RenderBufferAction colorAction, RenderBufferAction depthAction)
    {
        var state = Take();
        state.colorRT = colorRT;
        state.depthRT = depthRT;
        state.colorAction = colorAction;
        state.depthAction = depthAction;
        PushAndBind(context, state);
    }

    /// <summary>
    /// Pops the top state and binds the one below with plain load-store actions. The last camera's bottom intermediate
    /// state first goes to the back buffer through the final blit. Popping an empty stack is the caller's error and throws.
    /// </summary>
    public void Pop(PipelineContext context, bool isReloadDepth = false)
    {
        var cameraCount = Cameras.activeCameras?.Length ?? 0;
        if (cameraCount == context.cameraRenderIndex + 1 && stateStack.Count == 1 && finalBlit is { } blit
            && stateStack.Peek().colorRT.type != BuiltinRenderTextureType.CameraTarget)
        {
            finalBlit = null;
            blit.BlitToBackBuffer(context, stateStack.Peek().colorRT);
        }
        Return(stateStack.Pop());
        if (stateStack.Count > 0)
        {
            var top = stateStack.Peek();
            Bind(context, top.colorRT, top.depthRT, RenderBufferAction.ColorLoadStore, RenderBufferAction.DepthLoadStore);
        }
    }

    /// <summary>Binds the top state again, loading and storing both buffers (after a full-screen effect drew elsewhere).</summary>
    public void RevertRenderTarget(PipelineContext context) =>
        RevertRenderTarget(context, RenderBufferAction.ColorLoadStore, RenderBufferAction.DepthLoadStore);

    public void RevertRenderTarget(PipelineContext context, RenderBufferAction colorAction, RenderBufferAction depthAction)
    {
        var top = stateStack.Peek();
        Bind(context, top.colorRT, top.depthRT, colorAction, depthAction);
    }

    /// <summary>The current intermediate colour target (the source of a full-screen pass); none while the frame has none.</summary>
    public RenderTexture? GetIntermediateColorRT() => intermediateRTIndex == -1 ? null : intermediateColorRTs[intermediateRTIndex];

    /// <summary>
    /// Switches to the other intermediate colour target and binds it (the destination of a full-screen pass), replacing
    /// the top state when it is the current intermediate one. The effect chain runs single-sampled: a multisampled
    /// target is resolved into the new one by the copy.
    /// </summary>
    public RenderTexture? NextIntermediateColorRT(PipelineContext context, RenderBufferAction colorAction)
    {
        if (intermediateRTIndex != -1 && stateStack.Count > 0 && activeState.colorRT == Id(intermediateColorRTs[intermediateRTIndex]))
            Return(stateStack.Pop());
        var color = TryCreateNextIntermediateColorRT(context, curRtWidth, curRtHeight, true, 1);
        TryCreateNextIntermediatDepthRT(context, curRtWidth, curRtHeight, curRTDepth, true, 1);
        var state = Take();
        state.colorRT = Id(color);
        state.depthRT = Id(intermediateDepthRt);
        state.colorAction = colorAction;
        state.depthAction = new RenderBufferAction(RenderBufferType.Depth, RenderBufferActionType.NoLoad_Store);
        PushAndBind(context, state);
        return color;
    }

    /// <summary>
    /// Re-makes the current intermediate colour target at a new size; the top and active states point to it, unbound.
    /// Without an intermediate target this frame nothing changes and none is returned (the states keep their targets).
    /// </summary>
    public RenderTexture? IntermediateColorRTWithNewSize(PipelineContext context, int width, int height)
    {
        if (intermediateRTIndex == -1)
            return null;
        TryCreateIntermediateColorRT(context, intermediateRTIndex, width, height, MsaaControl.GetCurrentMsaaSamples());
        var current = GetIntermediateColorRT();
        if (stateStack.Count > 0)
            stateStack.Peek().colorRT = Id(current);
        activeState.colorRT = Id(current);
        return current;
    }

    public RenderTexture? GetIntermediateDepthRT() => intermediateDepthRt;

    /// <summary>The colour target of the last full binding.</summary>
    public RenderTargetIdentifier GetActiveColorRT() => activeState.colorRT;

    /// <summary>Registers the final blit; a registration that has not run is replaced.</summary>
    public void SetFinalBlit(IBlit? blit) => finalBlit = blit;

    /// <summary>Draws the current intermediate picture to the back buffer now, when a final blit is registered.</summary>
    public void TryFinalBlit(PipelineContext context)
    {
        if (intermediateRTIndex == -1 || finalBlit is not { } blit)
            return;
        finalBlit = null;
        blit.BlitToBackBuffer(context, Id(intermediateColorRTs[intermediateRTIndex]));
    }

    /// <summary>Clears the bound target.</summary>
    public void CleraRenderTarget(PipelineContext context, ClearFlag clearFlag, Color clearColor)
    {
        var cmd = CommandBufferPool.Get("ClearRenderTarget");
        Clear(cmd, clearFlag, clearColor);
        Execute(context, cmd);
    }

    /// <summary>What binding the camera's target clears: everything for a sky or colour clear, and for the first camera of a frame that clears depth only.</summary>
    public static ClearFlag GetClearFlag(PipelineContext context) => context.camera?.clearFlags switch
    {
        CameraClearFlags.Skybox or CameraClearFlags.SolidColor => ClearFlag.All,
        CameraClearFlags.Depth => context.cameraRenderIndex <= 0 ? ClearFlag.All : ClearFlag.Depth,
        _ => ClearFlag.None,
    };

    private RenderTargetState Take() => pool.Count > 0 ? pool.Pop() : new RenderTargetState();

    private void Return(RenderTargetState state)
    {
        state.Clear();
        pool.Push(state);
    }

    private void PushAndBind(PipelineContext context, RenderTargetState state)
    {
        stateStack.Push(state);
        Bind(context, state.colorRT, state.depthRT, state.colorAction, state.depthAction);
    }

    private static RenderTargetIdentifier Id(RenderTexture? texture) =>
        texture is null ? new RenderTargetIdentifier(BuiltinRenderTextureType.None) : new RenderTargetIdentifier(texture);
}
