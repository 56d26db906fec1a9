namespace Engine.Rendering;

// Buffers for asynchronous compute. This device has one queue: such a buffer runs at once, in order with the
// graphics work around it, so what it writes is there for the next buffer without a fence.
internal sealed partial class CommandExecutor
{
    /// <summary>
    /// Runs a buffer meant for an asynchronous compute queue; one holding anything but compute work is refused whole
    /// (one error, nothing run).
    /// </summary>
    public void ExecuteAsync(CommandBuffer buffer, ComputeQueueType queueType)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if ((uint)queueType > (uint)ComputeQueueType.Urgent)
            throw new ArgumentOutOfRangeException(nameof(queueType), queueType, "Not a compute queue.");
        if (IsComputeOnly(buffer))
            Execute(buffer);
    }

    /// <summary>True when every command is compute work; otherwise logs why the buffer cannot run on a compute queue.</summary>
    private static bool IsComputeOnly(CommandBuffer buffer)
    {
        var commands = buffer.Commands;
        for (var i = 0; i < commands.Count; i++)
        {
            var type = commands[i].type;
            if (!IsComputeWork(type))
            {
                Debug.LogError($"[CommandBuffer] '{buffer.name}' is for asynchronous compute but command {i} is {type}; only compute work runs there, so none of the buffer ran.");
                return false;
            }
        }
        return true;
    }

    private static bool IsComputeWork(RenderCommandType type) => type switch
    {
        RenderCommandType.SetRenderTarget or RenderCommandType.ClearRenderTarget or RenderCommandType.SetViewport
            or RenderCommandType.EnableScissor or RenderCommandType.DisableScissor or RenderCommandType.SetViewProjection
            or RenderCommandType.SetViewMatrix or RenderCommandType.SetProjectionMatrix or RenderCommandType.SetDepthBias
            or RenderCommandType.SetInvertCulling or RenderCommandType.DrawMesh or RenderCommandType.DrawMeshInstanced
            or RenderCommandType.DrawMeshInstancedIndirect or RenderCommandType.DrawProcedural or RenderCommandType.Blit
            or RenderCommandType.CopyTexture or RenderCommandType.GenerateMips or RenderCommandType.ResolveAntiAliasing
            or RenderCommandType.Invoke => false,
        _ => true,
    };
}
