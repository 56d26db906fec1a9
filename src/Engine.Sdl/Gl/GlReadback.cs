namespace Engine.Sdl.Gl;

/// <summary>A readback in flight: the staging buffer the GPU copies into and the fence that says when it has.</summary>
internal sealed class GlReadback(GlGraphicsDevice device) : GlResource(device)
{
    public uint Staging;
    public nint Fence;
    public int Size;

    /// <summary>Set when the readback could not be started; it ends at once without data.</summary>
    public bool Failed;

    protected override void DeleteNow(GlGraphicsDevice device)
    {
        device.DeleteBufferName(Staging);
        if (Fence != 0)
            device.Api.DeleteSync(Fence);
        Staging = 0;
        Fence = 0;
    }

    protected override void QueueNames(GlDeletionQueue target)
    {
        target.Enqueue(GlObjectKind.Buffer, (nint)Staging);
        target.Enqueue(GlObjectKind.Sync, Fence);
    }
}
