using Engine.Assets;
using Engine.Assets.Codecs;
using Engine.Assets.Format;

namespace Engine;

public sealed partial class AssetBundle
{
    // Made once per bundle rather than once per decoded entry.
    private Func<string?, string, Type, Object?>? resolveFromEntry;

    /// <summary>An entry read (and, where its codecs allow, decoded) off the main thread, waiting to be published.</summary>
    internal sealed record PreparedEntry(int Index, RawObject[] Raw, Object[]? Decoded);

    /// <summary>The entry's objects, loading them when they are not cached; empty (and an error log) when it cannot be read.</summary>
    private Object[] LoadEntryLogged(int index)
    {
        try
        {
            return LoadEntry(index);
        }
        catch (Exception e) when (IsLoadFailure(e))
        {
            Debug.LogError($"[AssetBundle] Cannot load '{table.Entries[index].Name}' from bundle '{name}': {e.Message}");
            return [];
        }
    }

    internal static bool IsLoadFailure(Exception e) =>
        e is BundleFormatException or FormatException or IOException or ObjectDisposedException or InvalidOperationException or ArgumentException
            or UnauthorizedAccessException or System.Text.Json.JsonException or NotSupportedException;

    /// <summary>Main thread: cached objects, or the entry read, decoded and published now.</summary>
    internal Object[] LoadEntry(int index) => TryGetCached(index) ?? Publish(Prepare(index, onWorker: false));

    /// <summary>The cached objects of an entry when every one of them is still alive.</summary>
    internal Object[]? TryGetCached(int index)
    {
        if (cache[index] is not { } refs)
            return null;
        var objects = new Object[refs.Length];
        for (var i = 0; i < refs.Length; i++)
        {
            if (!refs[i].TryGetTarget(out var obj) || !IsAlive(obj))
                return null;
            objects[i] = obj;
        }
        return objects;
    }

    /// <summary>
    /// Reads an entry's blob and, on a worker, decodes it when none of its codecs needs the main thread. Any thread;
    /// throws on damaged data.
    /// </summary>
    internal PreparedEntry Prepare(int index, bool onWorker)
    {
        var entry = table.Entries[index];
        var raw = BundleBlob.Read(source, table.DataOffset, entry);
        if (raw[0].Kind != entry.Kind)
            throw new BundleFormatException($"{source.Description}: entry '{entry.Name}' says kind {entry.Kind} but holds {raw[0].Kind}.");
        if (raw.Length > 1 != entry.HasSubAssets)
            throw new BundleFormatException($"{source.Description}: entry '{entry.Name}' has {raw.Length} objects, which its sub-asset flag contradicts.");
        foreach (var r in raw)
            if (AssetCodecs.Get(r.Kind) is null)
                throw new BundleFormatException($"{source.Description}: entry '{entry.Name}' holds a {r.Kind}, which is not a loadable object.");
        var canDecodeHere = !onWorker || raw.All(r => !AssetCodecs.Get(r.Kind)!.MainThreadOnly);
        return new PreparedEntry(index, raw, canDecodeHere ? Decode(entry.Name, raw) : null);
    }

    private Object[] Decode(string entryName, RawObject[] raw)
    {
        var context = new DecodeContext(entryName, resolveFromEntry ??= ResolveFromEntry, raw.Length);
        try
        {
            foreach (var r in raw)
                context.Add(AssetCodecs.Get(r.Kind)!.Decode(r, context));
            return context.Decoded.ToArray();
        }
        catch
        {
            foreach (var obj in context.Decoded)
                if (obj is GameObject)
                    DestroyImmediate(obj);
            throw;
        }
    }

    /// <summary>Main thread: decodes what the worker could not, caches, names and hands the objects out.</summary>
    internal Object[] Publish(PreparedEntry prepared)
    {
        if (TryGetCached(prepared.Index) is { } cached)
        {
            Discard(prepared.Decoded);
            return cached;
        }
        var index = prepared.Index;
        if (!decoding.Add(index))
            throw new InvalidOperationException($"'{table.Entries[index].Name}' refers to itself through other assets.");
        Object[] objects;
        try
        {
            objects = prepared.Decoded ?? Decode(table.Entries[index].Name, prepared.Raw);
        }
        finally
        {
            decoding.Remove(index);
        }
        var entryName = table.Entries[index].Name;
        var origin = new AssetOrigins.Origin(this, index, name, entryName);
        var refs = new WeakReference<Object>[objects.Length];
        for (var i = 0; i < objects.Length; i++)
        {
            refs[i] = new WeakReference<Object>(objects[i]);
            AssetOrigins.Set(objects[i], origin);
            AssetCodecs.Get(prepared.Raw[i].Kind)!.Publish(objects[i]);
        }
        cache[index] = refs;
        return objects;
    }

    private static void Discard(Object[]? objects)
    {
        if (objects is null)
            return;
        foreach (var obj in objects)
            if (obj is GameObject)
                DestroyImmediate(obj);
    }

    /// <summary>Forgets one cached object (it is being unloaded); the entry loads afresh next time.</summary>
    internal void Forget(int index)
    {
        if ((uint)index < (uint)cache.Length)
            cache[index] = null;
    }

    /// <summary>Drops cache slots whose objects have all been collected or destroyed.</summary>
    internal void SweepCache()
    {
        for (var i = 0; i < cache.Length; i++)
            if (cache[i] is { } refs && refs.All(r => !r.TryGetTarget(out var o) || !IsAlive(o)))
                cache[i] = null;
    }

    /// <summary>Resolves a reference from one of this bundle's assets: an empty bundle name means this bundle.</summary>
    private Object? ResolveFromEntry(string? bundleName, string assetName, Type type)
    {
        var bundle = string.IsNullOrEmpty(bundleName) || bundleName == name ? this : FindLoaded(bundleName);
        if (!IsAlive(bundle))
            return null;
        // A mixer group is named by its mixer and its name: "master.mixer/Music".
        if (type == typeof(AudioMixerGroup))
        {
            var slash = assetName.LastIndexOf('/');
            return slash > 0 && bundle.LoadAsset(assetName[..slash], typeof(AudioMixer)) is AudioMixer mixer
                ? mixer.FindGroup(assetName[(slash + 1)..])
                : null;
        }
        var wanted = typeof(Component).IsAssignableFrom(type) ? typeof(GameObject) : type;
        return bundle.LoadAsset(assetName, wanted);
    }
}
