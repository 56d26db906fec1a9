namespace Engine;

/// <summary>
/// Font files the engine read itself (bundle payloads, the default font), shared: the same file loaded as a dynamic
/// font, as a signed-distance font and as the default font is one array instead of one each, and a CJK font file is
/// several megabytes. Arrays are held weakly, so a shared file goes when its last font does. Only arrays the engine
/// owns go in, never one a caller passed, which the caller may still change. Any thread (codecs decode off the main
/// thread).
/// </summary>
internal sealed class FontFileTable
{
    private readonly Lock gate = new();
    private readonly Dictionary<int, List<WeakReference<byte[]>>> byLength = [];

    /// <summary>The array already known with the same bytes as <paramref name="file"/>, or <paramref name="file"/>, now known.</summary>
    public byte[] Share(byte[] file)
    {
        if (file.Length == 0)
            return file;
        lock (gate)
        {
            if (!byLength.TryGetValue(file.Length, out var known))
                byLength[file.Length] = known = [];
            for (var i = known.Count - 1; i >= 0; i--)
            {
                if (!known[i].TryGetTarget(out var other))
                {
                    known.RemoveAt(i);
                    continue;
                }
                if (ReferenceEquals(other, file) || other.AsSpan().SequenceEqual(file))
                    return other;
            }
            known.Add(new WeakReference<byte[]>(file));
            return file;
        }
    }

    /// <summary>Forgets every file (the fonts keep their arrays).</summary>
    public void Clear()
    {
        lock (gate)
            byLength.Clear();
    }
}
