namespace Engine.Rendering;

/// <summary>How a command buffer is meant to run.</summary>
[Flags]
public enum CommandBufferExecutionFlags
{
    None = 0,

    /// <summary>For an asynchronous compute queue: the buffer may hold compute work only (no draws, blits or target changes).</summary>
    AsyncCompute = 2,
}
