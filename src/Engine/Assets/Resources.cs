using Engine.Assets;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Built-in resources and the unloading of assets. Built-ins: "Arial.ttf" (the default font, read from a system
/// font file when first asked for), "WhiteTexture" and "BlackTexture". Main thread.
/// </summary>
public static class Resources
{
    /// <summary>Font files tried for the default font, in order: a CJK font first, since the client shows Chinese text.</summary>
    internal static readonly string[] DefaultFontFiles =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    ];

    private static Font? defaultFont;

    /// <summary>The built-in resource at <paramref name="path"/>, or null when there is none of that name and type.</summary>
    public static Object? Load(string path) => Load(path, typeof(Object));

    public static T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public static Object? Load(string path, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        var found = Builtin(path);
        return found is not null && systemTypeInstance.IsInstanceOfType(found) ? found : null;
    }

    /// <summary>A built-in resource by name and type; null, with an error logged, when it does not exist.</summary>
    public static T? GetBuiltinResource<T>(string path) where T : Object => GetBuiltinResource(typeof(T), path) as T;

    public static Object? GetBuiltinResource(Type type, string path)
    {
        var found = Load(path, type);
        if (found is null)
            Debug.LogError($"[Resources] The built-in resource '{path}' of type {type.Name} does not exist.");
        return found;
    }

    private static Object? Builtin(string path) => path switch
    {
        "Arial.ttf" or "LegacyRuntime.ttf" => DefaultFont(),
        "WhiteTexture" => Texture2D.whiteTexture,
        "BlackTexture" => Texture2D.blackTexture,
        _ => null,
    };

    private static Font? DefaultFont()
    {
        if (Object.IsAlive(defaultFont))
            return defaultFont;
        foreach (var file in DefaultFontFiles)
        {
            if (!File.Exists(file))
                continue;
            try
            {
                defaultFont = new Font("Arial", EngineState.Current.FontFiles.Share(File.ReadAllBytes(file)))
                {
                    hideFlags = HideFlags.HideAndDontSave,
                    fontNames = ["Arial", Path.GetFileNameWithoutExtension(file)],
                };
                return defaultFont;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"[Resources] Cannot read font file '{file}': {e.Message}");
            }
        }
        Debug.LogError($"[Resources] No default font: none of {string.Join(", ", DefaultFontFiles)} can be read (install fonts-wqy-microhei).");
        return null;
    }

    /// <summary>
    /// Unloads one asset loaded from a bundle (or made in code): it is destroyed, and loading its name again reads it
    /// afresh. Scene objects, components and bundles are refused with an error.
    /// </summary>
    public static void UnloadAsset(Object? assetToUnload)
    {
        if (!Object.IsAlive(assetToUnload))
            return;
        if (assetToUnload is GameObject or Component or AssetBundle)
        {
            Debug.LogError("[Resources] UnloadAsset may only be used on individual assets and can not be used on GameObject's / Components / AssetBundles.");
            return;
        }
        if (AssetOrigins.Get(assetToUnload) is { } origin)
        {
            origin.Bundle.Forget(origin.Entry);
            AssetOrigins.Remove(assetToUnload);
        }
        Object.DestroyImmediate(assetToUnload);
    }

    /// <summary>
    /// Frees bundle caches of assets nobody holds any more (runs a garbage collection); finishes in a later frame.
    /// </summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var operation = new UnloadUnusedOperation();
        AssetLoadPump.Add(operation);
        return operation;
    }

    private sealed class UnloadUnusedOperation : AsyncOperation, AssetLoadPump.IPending
    {
        private readonly int startFrame = AssetLoadPump.Frame;

        public bool TryFinish()
        {
            if (AssetLoadPump.Frame <= startFrame)
                return false;
            GC.Collect();
            foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
                bundle.SweepCache();
            Complete();
            return true;
        }

        public void Abandon() => Complete();
    }
}
