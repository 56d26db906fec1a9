namespace Engine.Rendering;

/// <summary>What happens to a buffer's earlier content when it is bound as a target.</summary>
public enum RenderBufferLoadAction
{
    /// <summary>Keep the content.</summary>
    Load = 0,

    /// <summary>Clear it (to black, depth 1, stencil 0 unless a clear follows).</summary>
    Clear = 1,

    /// <summary>The content is not needed; the device may discard it.</summary>
    DontCare = 2,
}
