namespace Engine.Rendering;

/// <summary>
/// Reusable command buffers. Take one named after the pass that records it, execute it and release it at once;
/// a released buffer is cleared and handed out again, so steady frames allocate none. Main thread.
/// </summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> free = new();
    private static readonly HashSet<CommandBuffer> pooled = new(ReferenceEqualityComparer.Instance);

    /// <summary>Buffers waiting in the pool.</summary>
    public static int countInactive => free.Count;

    public static CommandBuffer Get() => Get(string.Empty);

    /// <summary>An empty buffer with that name.</summary>
    public static CommandBuffer Get(string name)
    {
        var buffer = free.Count > 0 ? free.Pop() : new CommandBuffer();
        pooled.Remove(buffer);
        buffer.name = name ?? string.Empty;
        return buffer;
    }

    /// <summary>Clears the buffer and returns it; releasing one twice is ignored.</summary>
    public static void Release(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!pooled.Add(buffer))
            return;
        buffer.Clear();
        free.Push(buffer);
    }
}
