using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>One entry of the render-target stack: the colour and depth targets and the action of each. Pooled.</summary>
public sealed class RenderTargetState
{
    public RenderTargetIdentifier colorRT;
    public RenderTargetIdentifier depthRT;
    public RenderBufferAction colorAction;
    public RenderBufferAction depthAction;

    public RenderTargetState()
    {
        Clear();
    }

    /// <summary>No targets; both buffers load and store without a clear.</summary>
    public void Clear()
    {
        colorRT = BuiltinRenderTextureType.None;
        depthRT = BuiltinRenderTextureType.None;
        colorAction = RenderBufferAction.ColorLoadStore;
        depthAction = RenderBufferAction.DepthLoadStore;
    }

    public bool IsInvalid() => colorRT.type == BuiltinRenderTextureType.None;
}
