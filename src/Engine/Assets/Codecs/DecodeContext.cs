namespace Engine.Assets.Codecs;

/// <summary>What a codec may consult while decoding one entry.</summary>
internal sealed class DecodeContext
{
    private readonly List<Object> decoded;

    public DecodeContext(string entryName, Func<string?, string, Type, Object?>? resolve, int objectCount = 4)
    {
        EntryName = entryName;
        this.resolve = resolve;
        decoded = new List<Object>(objectCount);
    }

    private readonly Func<string?, string, Type, Object?>? resolve;

    public string EntryName { get; }

    /// <summary>Objects of this entry decoded so far, in stored order.</summary>
    public IReadOnlyList<Object> Decoded => decoded;

    internal void Add(Object obj) => decoded.Add(obj);

    /// <summary>
    /// Another asset by bundle and name (a null or empty bundle means the entry's own bundle). Main thread only;
    /// codecs that call it say <see cref="AssetCodec.MainThreadOnly"/>. Null, with a warning, when it is not found.
    /// </summary>
    public Object? Resolve(string? bundleName, string assetName, Type type)
    {
        var found = resolve?.Invoke(bundleName, assetName, type);
        if (found is null)
            Debug.LogWarning($"[AssetBundle] '{EntryName}' refers to '{assetName}' in bundle '{bundleName}', which is not loaded.");
        return found;
    }
}
