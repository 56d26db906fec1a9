namespace Engine.Rendering;

/// <summary>What happens to what was drawn into a buffer when it stops being the target.</summary>
public enum RenderBufferStoreAction
{
    Store = 0,

    /// <summary>Resolve a multisampled buffer into its single-sample texture; the samples may be dropped.</summary>
    Resolve = 1,

    StoreAndResolve = 2,

    /// <summary>The content is not needed afterwards; the device may discard it.</summary>
    DontCare = 3,
}
