using Engine.Assets;
using Engine.Assets.Format;
using Engine.SceneManagement;

namespace Engine;

public sealed partial class AssetBundle
{
    // Load order for listing, and the same bundles by the name they registered under: registering, finding and
    // unloading cost the same with thousands of bundles loaded as with one.
    private static readonly LinkedList<AssetBundle> loaded = new();
    private static readonly Dictionary<string, AssetBundle> loadedByName = new(StringComparer.Ordinal);
    private LinkedListNode<AssetBundle>? loadedNode;
    private string? registeredName;

    /// <summary>
    /// Loads a bundle file. Only its header and entry table are read now; assets are read when loaded. Null, with an
    /// error in the log, when the file is missing or damaged, or a bundle of the same name is already loaded; nothing
    /// of a refused file stays loaded. <paramref name="crc"/> (when not 0) is checked against the CRC-32 of the bundle's
    /// bytes, which reads the whole file; <paramref name="offset"/> skips bytes before the bundle. Main thread.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return OpenLogged(() => BundleSource.OpenFile(path, offset), crc, path);
    }

    /// <summary>Loads a bundle file in the background; the request finishes in a later frame (see <see cref="LoadFromFile"/>).</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        return AssetBundleCreateRequest.Start(() => BundleSource.OpenFile(path, offset), crc, path);
    }

    /// <summary>
    /// Loads a bundle from bytes in memory. The array is used in place, not copied: it must not change while the
    /// bundle is loaded. Null, with an error logged, when the bytes are not a valid bundle.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return OpenLogged(() => new BundleSource.MemorySource(binary), crc, "memory");
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary, uint crc = 0)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return AssetBundleCreateRequest.Start(() => new BundleSource.MemorySource(binary), crc, "memory");
    }

    /// <summary>
    /// Loads a bundle from a readable, seekable stream, reading it from its current position; any stream works, a
    /// decrypting one included (only its byte-array read is used). The caller keeps owning the stream and must keep it
    /// open until the bundle is unloaded. Null, with an error logged, on failure.
    /// </summary>
    public static AssetBundle? LoadFromStream(Stream stream, uint crc = 0, uint managedReadBufferSize = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!CheckStream(stream))
            return null;
        return OpenLogged(() => new BundleSource.StreamSource(stream), crc, "stream");
    }

    public static AssetBundleCreateRequest LoadFromStreamAsync(Stream stream, uint crc = 0, uint managedReadBufferSize = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!CheckStream(stream))
            return AssetBundleCreateRequest.Failed();
        return AssetBundleCreateRequest.Start(() => new BundleSource.StreamSource(stream), crc, "stream");
    }

    private static bool CheckStream(Stream stream)
    {
        if (stream.CanRead && stream.CanSeek)
            return true;
        Debug.LogError("[AssetBundle] LoadFromStream needs a readable, seekable stream.");
        return false;
    }

    /// <summary>Every loaded bundle, in load order. The caller owns the list.</summary>
    public static IEnumerable<AssetBundle> GetAllLoadedAssetBundles() => [.. loaded];

    /// <summary>Unloads every loaded bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in loaded.ToArray())
            bundle.Unload(unloadAllObjects);
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    internal static AssetBundle? FindLoaded(string bundleName) =>
        loadedByName.TryGetValue(bundleName, out var bundle) ? bundle : null;

    private static AssetBundle? OpenLogged(Func<BundleSource> openSource, uint crc, string description)
    {
        OpenedBundle opened;
        try
        {
            opened = OpenedBundle.Open(openSource, crc);
        }
        catch (Exception e) when (IsOpenFailure(e))
        {
            LogOpenFailure(description, e);
            return null;
        }
        return Register(opened, description);
    }

    internal static bool IsOpenFailure(Exception e) =>
        e is BundleFormatException or IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException or ArgumentException;

    internal static void LogOpenFailure(string description, Exception e)
    {
        var reason = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
            BundleFormatException => e.Message,
            _ => $"{e.GetType().Name}: {e.Message}",
        };
        Debug.LogError($"[AssetBundle] Failed to load bundle '{description}': {reason}");
    }

    /// <summary>
    /// Main thread: makes an opened bundle live, or refuses it when a bundle of the same name is loaded (the source
    /// is then closed and nothing stays registered).
    /// </summary>
    internal static AssetBundle? Register(OpenedBundle opened, string description)
    {
        if (FindLoaded(opened.Table.BundleName) is { } existing)
        {
            opened.Source.Dispose();
            Debug.LogError($"[AssetBundle] The AssetBundle '{description}' can't be loaded because another AssetBundle with the same name '{existing.name}' is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(opened, description);
        bundle.registeredName = opened.Table.BundleName;
        bundle.loadedNode = loaded.AddLast(bundle);
        loadedByName.Add(bundle.registeredName, bundle);
        if (bundle.sceneSource is not null)
            SceneManager.RegisterSceneSource(bundle.sceneSource);
        SceneManager.assetResolver ??= BundleAssetResolver.Instance;
        return bundle;
    }

    private static void Unregister(AssetBundle bundle)
    {
        if (bundle.loadedNode is not { } node)
            return;
        loaded.Remove(node);
        loadedByName.Remove(bundle.registeredName!);
        bundle.loadedNode = null;
    }

    /// <summary>
    /// Hands the scene manager the asset resolver and the scene sources of every loaded bundle again, after a new
    /// runtime has cleared them. Safe to call at any time; the runtime calls it when it boots. Main thread.
    /// </summary>
    internal static void AttachToSceneManager()
    {
        if (loaded.Count == 0)
            return;
        SceneManager.assetResolver ??= BundleAssetResolver.Instance;
        foreach (var bundle in loaded)
        {
            if (bundle.sceneSource is null)
                continue;
            SceneManager.UnregisterSceneSource(bundle.sceneSource);
            SceneManager.RegisterSceneSource(bundle.sceneSource);
        }
    }
}
