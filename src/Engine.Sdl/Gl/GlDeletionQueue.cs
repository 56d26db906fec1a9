using System.Collections.Concurrent;

namespace Engine.Sdl.Gl;

/// <summary>Kinds of GL object names the deletion queue frees.</summary>
internal enum GlObjectKind
{
    Texture,
    Buffer,
    VertexArray,
    Framebuffer,
    Program,
    Sync,
}

/// <summary>
/// GL objects whose owners were collected: finalisers add their names here from any thread, and the device deletes
/// them on the context's thread at the start of the next frame.
/// </summary>
internal sealed class GlDeletionQueue
{
    private readonly ConcurrentQueue<(GlObjectKind Kind, nint Name)> queue = new();

    public int Count => queue.Count;

    public void Enqueue(GlObjectKind kind, nint name)
    {
        if (name != 0)
            queue.Enqueue((kind, name));
    }

    public bool TryDequeue(out (GlObjectKind Kind, nint Name) entry) => queue.TryDequeue(out entry);
}

/// <summary>
/// A GL object owned by the device. <see cref="Delete"/> frees it at once on the context's thread; when it is only
/// collected, its finaliser queues the names for the device to free.
/// </summary>
internal abstract class GlResource(GlGraphicsDevice device)
{
    private readonly GlDeletionQueue queue = device.Deletions;
    private bool deleted;

    /// <summary>The device (and GL context) the names belong to.</summary>
    public GlGraphicsDevice Device { get; } = device;

    public bool IsDeleted => deleted;

    /// <summary>Deletes the names now; the context's thread only.</summary>
    public void Delete()
    {
        if (deleted)
            return;
        deleted = true;
        GC.SuppressFinalize(this);
        DeleteNow(Device);
    }

    protected abstract void DeleteNow(GlGraphicsDevice device);

    protected abstract void QueueNames(GlDeletionQueue target);

    ~GlResource()
    {
        if (!deleted)
            QueueNames(queue);
    }
}
