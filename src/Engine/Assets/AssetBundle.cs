using Engine.Assets;
using Engine.Assets.Codecs;
using Engine.Assets.Format;
using Engine.SceneManagement;

namespace Engine;

/// <summary>
/// A loaded bundle file: a table of named assets (lower-case asset paths) whose data is read when an asset is
/// first loaded. A bundle stays usable until <see cref="Unload"/>; an unloaded bundle compares equal to null.
/// Loaded assets are cached while anyone holds them, so loading the same name again gives the same object.
/// Main thread; asynchronous loads read and decode on workers and finish in a later frame.
/// </summary>
public sealed partial class AssetBundle : Object
{
    private readonly BundleSource source;
    private readonly BundleTable table;
    private readonly Dictionary<string, int> byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> byFileName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> byStem = new(StringComparer.Ordinal);
    private readonly WeakReference<Object>[]?[] cache;
    private readonly HashSet<int> decoding = [];
    private readonly string[] assetNames;
    private readonly string[] scenePaths;
    private readonly Func<string, string?>? sceneSource;
    private bool unloadObjectsOnDestroy;

    private AssetBundle(OpenedBundle opened, string description)
    {
        source = opened.Source;
        table = opened.Table;
        this.description = description;
        name = table.BundleName;
        cache = new WeakReference<Object>[]?[table.Entries.Count];
        // A plain loop: query operators over the entry struct are not precompiled and were compiled at start-up.
        var assets = new List<string>(table.Entries.Count);
        var scenes = new List<string>();
        for (var i = 0; i < table.Entries.Count; i++)
        {
            var entry = table.Entries[i];
            var path = entry.Name;
            (entry.Kind == AssetKind.Scene ? scenes : assets).Add(path);
            byPath[path] = i;
            var fileName = path[(path.LastIndexOf('/') + 1)..];
            byFileName.TryAdd(fileName, i);
            var dot = fileName.LastIndexOf('.');
            if (dot > 0)
                byStem.TryAdd(fileName[..dot], i);
        }
        assetNames = assets.ToArray();
        scenePaths = scenes.ToArray();
        if (scenePaths.Length > 0)
            sceneSource = ReadSceneByName;
    }

    /// <summary>Where the bundle was loaded from (a path, "memory" or "stream"), for messages.</summary>
    internal string description { get; }

    /// <summary>True when the bundle holds scenes and nothing else.</summary>
    public bool isStreamedSceneAssetBundle => scenePaths.Length > 0 && assetNames.Length == 0;

    /// <summary>Whether the bundle has an asset (or scene) of that path, file name or file name without extension (case-insensitive).</summary>
    public bool Contains(string name) => IsAlive(this) && FindEntry(name) >= 0;

    /// <summary>The full asset paths of the bundle's assets (scenes not included), sorted. The caller owns the array.</summary>
    public string[] GetAllAssetNames() => IsAlive(this) ? (string[])assetNames.Clone() : [];

    /// <summary>The paths of the bundle's scenes, sorted. The caller owns the array.</summary>
    public string[] GetAllScenePaths() => IsAlive(this) ? (string[])scenePaths.Clone() : [];

    /// <summary>The main asset of that name, or null.</summary>
    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    /// <summary>The asset of that name (or its first sub-asset) of type <typeparamref name="T"/>, or null.</summary>
    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset of that name whose type is <paramref name="type"/> (the main asset first, then sub-assets); for a
    /// component type, that component of a template's root. Null when there is none; a damaged entry is logged.
    /// </summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckAlive(nameof(LoadAsset)))
            return null;
        var index = FindEntry(name);
        if (index < 0 || !MayHold(index, type))
            return null;
        return Pick(LoadEntryLogged(index), type);
    }

    /// <summary>The asset and its sub-assets of that name, of type <paramref name="type"/>; empty when there are none.</summary>
    public Object[] LoadAssetWithSubAssets(string name) => LoadAssetWithSubAssets(name, typeof(Object));

    public T[] LoadAssetWithSubAssets<T>(string name) where T : Object => LoadAssetWithSubAssets(name, typeof(T)).Cast<T>().ToArray();

    public Object[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckAlive(nameof(LoadAssetWithSubAssets)))
            return [];
        var index = FindEntry(name);
        if (index < 0 || !MayHold(index, type))
            return [];
        return Filter(LoadEntryLogged(index), type);
    }

    /// <summary>Every asset and sub-asset of the bundle (scenes excepted).</summary>
    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>() where T : Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Every asset and sub-asset of type <paramref name="type"/>, in name order.</summary>
    public Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckAlive(nameof(LoadAllAssets)))
            return [];
        var result = new List<Object>();
        for (var i = 0; i < table.Entries.Count; i++)
            if (table.Entries[i].Kind != AssetKind.Scene && MayHold(i, type))
                result.AddRange(Filter(LoadEntryLogged(i), type));
        return result.ToArray();
    }

    /// <summary>Starts loading an asset; the request finishes in a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => StartRequest(name, type, subAssets: false);

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name) => LoadAssetWithSubAssetsAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetWithSubAssetsAsync<T>(string name) where T : Object => LoadAssetWithSubAssetsAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type) => StartRequest(name, type, subAssets: true);

    public AssetBundleRequest LoadAllAssetsAsync() => LoadAllAssetsAsync(typeof(Object));

    public AssetBundleRequest LoadAllAssetsAsync<T>() where T : Object => LoadAllAssetsAsync(typeof(T));

    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var indices = IsAlive(this)
            ? Enumerable.Range(0, table.Entries.Count).Where(i => table.Entries[i].Kind != AssetKind.Scene && MayHold(i, type)).ToArray()
            : [];
        return AssetBundleRequest.Start(this, indices, type, subAssets: true, logName: "(all assets)");
    }

    private AssetBundleRequest StartRequest(string name, Type type, bool subAssets)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var alive = CheckAlive(subAssets ? nameof(LoadAssetWithSubAssetsAsync) : nameof(LoadAssetAsync));
        var index = alive ? FindEntry(name) : -1;
        int[] indices = index >= 0 && MayHold(index, type) ? [index] : [];
        return AssetBundleRequest.Start(this, indices, type, subAssets, name);
    }

    /// <summary>
    /// Unloads the bundle: its data can no longer be read and it compares equal to null. With
    /// <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed too; otherwise those assets
    /// live on, detached from the bundle. Main thread.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsAlive(this))
            return;
        unloadObjectsOnDestroy = unloadAllLoadedObjects;
        DestroyImmediate(this);
    }

    protected internal override void OnDestroyed()
    {
        Unregister(this);
        if (sceneSource is not null)
            SceneManager.UnregisterSceneSource(sceneSource);
        var objects = new List<Object>();
        for (var i = 0; i < cache.Length; i++)
        {
            if (cache[i] is { } refs)
                foreach (var r in refs)
                    if (r.TryGetTarget(out var obj) && IsAlive(obj))
                        objects.Add(obj);
            cache[i] = null;
        }
        source.Dispose();
        if (!unloadObjectsOnDestroy)
            return;
        foreach (var obj in objects)
        {
            AssetOrigins.Remove(obj);
            DestroyImmediate(obj);
        }
    }

    /// <summary>Bundles are shared handles to a file; instantiating one gives the same bundle.</summary>
    protected internal override Object CloneObject() => this;

    private bool CheckAlive(string operation)
    {
        if (IsAlive(this))
            return true;
        Debug.LogError($"[AssetBundle] {operation} was called on a bundle that has been unloaded.");
        return false;
    }

    /// <summary>Entry index for a full path, file name or file name without its last extension (case-insensitive); -1 when none.</summary>
    internal int FindEntry(string name)
    {
        // Callers mostly pass the stored path itself; only other spellings pay for normalising.
        if (byPath.TryGetValue(name, out var i))
            return i;
        var key = name.Replace('\\', '/').ToLowerInvariant();
        if (byPath.TryGetValue(key, out i) || byFileName.TryGetValue(key, out i) || byStem.TryGetValue(key, out i))
            return i;
        return -1;
    }

    internal IReadOnlyList<BundleEntry> Entries => table.Entries;

    /// <summary>Whether entry <paramref name="index"/> can hold an object of <paramref name="type"/>, judged from its table row alone.</summary>
    private bool MayHold(int index, Type type)
    {
        var entry = table.Entries[index];
        var main = AssetCodecs.TypeOf(entry.Kind);
        if (main is null)
            return false;
        if (type.IsAssignableFrom(main) || main.IsAssignableFrom(type) || entry.HasSubAssets)
            return true;
        return entry.Kind == AssetKind.Template && typeof(Component).IsAssignableFrom(type);
    }

    internal static Object? Pick(Object[] objects, Type type)
    {
        foreach (var obj in objects)
            if (type.IsInstanceOfType(obj))
                return obj;
        if (typeof(Component).IsAssignableFrom(type) && objects.Length > 0 && objects[0] is GameObject root)
            return root.GetComponent(type);
        return null;
    }

    internal static Object[] Filter(Object[] objects, Type type) => type == typeof(Object) ? objects : objects.Where(type.IsInstanceOfType).ToArray();

    private string? ReadSceneByName(string sceneName)
    {
        if (!IsAlive(this))
            return null;
        var key = sceneName.ToLowerInvariant();
        foreach (var path in scenePaths)
        {
            var fileName = path[(path.LastIndexOf('/') + 1)..];
            var dot = fileName.IndexOf('.');
            var stem = dot > 0 ? fileName[..dot] : fileName;
            if (path == key || fileName == key || stem == key)
            {
                try
                {
                    var raw = BundleBlob.Read(source, table.DataOffset, table.Entries[byPath[path]]);
                    return System.Text.Encoding.UTF8.GetString(raw[0].Payload);
                }
                catch (Exception e) when (e is BundleFormatException or IOException or ObjectDisposedException)
                {
                    Debug.LogError($"[AssetBundle] Scene '{path}' of bundle '{name}' cannot be read: {e.Message}");
                    return null;
                }
            }
        }
        return null;
    }
}
