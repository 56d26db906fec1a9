namespace Engine.Sdl.Gl;

/// <summary>The GL side of a compute buffer: its storage and, for append and counter buffers, a 4-byte counter buffer.</summary>
internal sealed class GlBuffer(GlGraphicsDevice device) : GlResource(device)
{
    public uint Handle;
    public uint Counter;
    public int Size;

    protected override void DeleteNow(GlGraphicsDevice device)
    {
        device.DeleteBufferName(Handle);
        device.DeleteBufferName(Counter);
        Handle = Counter = 0;
    }

    protected override void QueueNames(GlDeletionQueue target)
    {
        target.Enqueue(GlObjectKind.Buffer, (nint)Handle);
        target.Enqueue(GlObjectKind.Buffer, (nint)Counter);
    }
}
