namespace Engine;

/// <summary>
/// The temporary render textures, keyed by normalised descriptor. A released texture waits in the pool for the next
/// request with an equal descriptor; textures unused for <see cref="FramesToKeep"/> frames are destroyed. Main thread.
/// </summary>
internal static class RenderTexturePool
{
    /// <summary>How many frames a released texture waits before it is destroyed.</summary>
    public const int FramesToKeep = 15;

    private static readonly Dictionary<RenderTextureDescriptor, List<Entry>> free = new();
    private static readonly HashSet<RenderTexture> inUse = new(ReferenceEqualityComparer.Instance);
    private static int created;

    private readonly record struct Entry(RenderTexture Texture, int ReleasedFrame);

    /// <summary>Textures handed out and not returned.</summary>
    public static int InUseCount => inUse.Count;

    /// <summary>Textures waiting in the pool.</summary>
    public static int FreeCount => free.Values.Sum(l => l.Count);

    public static RenderTexture Get(RenderTextureDescriptor desc)
    {
        GraphicsFrame.EnsureHooked();
        var key = RenderTexture.Normalise(desc);
        if (free.TryGetValue(key, out var list))
        {
            while (list.Count > 0)
            {
                var entry = list[^1];
                list.RemoveAt(list.Count - 1);
                if (!Object.IsAlive(entry.Texture))
                    continue;
                entry.Texture.isTemporary = true;
                inUse.Add(entry.Texture);
                return entry.Texture;
            }
        }
        var made = new RenderTexture(key) { name = $"TempBuffer {++created} {key.width}x{key.height}", isTemporary = true };
        inUse.Add(made);
        return made;
    }

    public static void Release(RenderTexture texture)
    {
        if (!inUse.Remove(texture))
            return;
        texture.isTemporary = false;
        if (!Object.IsAlive(texture))
            return;
        if (ReferenceEquals(RenderTexture.active, texture))
            RenderTexture.active = null;
        var key = texture.descriptor;
        if (!free.TryGetValue(key, out var list))
            free[key] = list = [];
        list.Add(new Entry(texture, Time.frameCount));
    }

    /// <summary>Destroys the released textures that waited too long. Called once per frame.</summary>
    public static void Trim(int frame)
    {
        foreach (var list in free.Values)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (frame - list[i].ReleasedFrame <= FramesToKeep)
                    continue;
                Object.DestroyImmediate(list[i].Texture);
                list.RemoveAt(i);
            }
        }
    }

    /// <summary>Destroys every pooled texture, handed out or not (device shutdown, tests).</summary>
    public static void Clear()
    {
        foreach (var list in free.Values)
            foreach (var entry in list)
                Object.DestroyImmediate(entry.Texture);
        free.Clear();
        foreach (var texture in inUse)
        {
            texture.isTemporary = false;
            Object.DestroyImmediate(texture);
        }
        inUse.Clear();
    }
}
