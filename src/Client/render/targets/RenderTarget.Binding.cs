using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

public sealed partial class RenderTarget
{
    /// <summary>
    /// Records a colour-and-depth binding with the actions into the caller's buffer, clearing by the colour action.
    /// The caller executes and releases the buffer.
    /// </summary>
    public static RenderTargetIdentifier WrapperTarget(CommandBuffer commandBuffer, RenderTargetIdentifier colorRT, RenderBufferAction colorAction,
        RenderTargetIdentifier depthRT, RenderBufferAction depthAction)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        if (depthRT.type == BuiltinRenderTextureType.None)
            commandBuffer.SetRenderTarget(colorRT, colorAction.GetLoadAction(), colorAction.GetStoreAction());
        else
            commandBuffer.SetRenderTarget(colorRT, colorAction.GetLoadAction(), colorAction.GetStoreAction(), depthRT, depthAction.GetLoadAction(), depthAction.GetStoreAction());
        Clear(commandBuffer, colorAction.clearFlag, colorAction.clearColor);
        return colorRT;
    }

    /// <summary>Records a binding of a colour target alone with its action into the caller's buffer.</summary>
    public static RenderTargetIdentifier WrapperTarget(CommandBuffer commandBuffer, RenderTargetIdentifier colorRT, RenderBufferAction colorAction)
    {
        ArgumentNullException.ThrowIfNull(commandBuffer);
        commandBuffer.SetRenderTarget(colorRT, colorAction.GetLoadAction(), colorAction.GetStoreAction());
        Clear(commandBuffer, colorAction.clearFlag, colorAction.clearColor);
        return colorRT;
    }

    /// <summary>The full binding: colour and depth (colour alone when depth is none), cleared by the colour action; the active state follows.</summary>
    private void Bind(PipelineContext context, RenderTargetIdentifier color, RenderTargetIdentifier depth, in RenderBufferAction colorAction, in RenderBufferAction depthAction)
    {
        activeState.colorRT = color;
        activeState.depthRT = depth;
        var cmd = CommandBufferPool.Get(RenderBufferAction.GetCmdName(colorAction, depthAction));
        WrapperTarget(cmd, color, colorAction, depth, depthAction);
        Execute(context, cmd);
    }

    private static void BindColor(PipelineContext context, RenderTargetIdentifier color, in RenderBufferAction colorAction)
    {
        var cmd = CommandBufferPool.Get(RenderBufferAction.GetCmdName(colorAction));
        WrapperTarget(cmd, color, colorAction);
        Execute(context, cmd);
    }

    /// <summary>Colour with the colour action, its depth with the depth action; the colour action's clear follows as its own command.</summary>
    private static void BindColor(PipelineContext context, RenderTargetIdentifier color, in RenderBufferAction colorAction, in RenderBufferAction depthAction)
    {
        var cmd = CommandBufferPool.Get(RenderBufferAction.GetCmdName(colorAction, depthAction));
        cmd.SetRenderTarget(color, colorAction.GetLoadAction(), colorAction.GetStoreAction(), depthAction.GetLoadAction(), depthAction.GetStoreAction());
        Clear(cmd, colorAction.clearFlag, colorAction.clearColor);
        Execute(context, cmd);
    }

    private static void Clear(CommandBuffer cmd, ClearFlag clearFlag, Color clearColor)
    {
        if (clearFlag != ClearFlag.None)
            cmd.ClearRenderTarget((clearFlag & ClearFlag.Depth) != 0, (clearFlag & ClearFlag.Color) != 0, clearColor);
    }

    private static void Execute(PipelineContext context, CommandBuffer cmd)
    {
        context.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
