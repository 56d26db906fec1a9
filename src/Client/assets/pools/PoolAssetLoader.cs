using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// The asset-manager calls the pools make, in one place so that tests can stand in for the facade. Defaults forward
/// to <see cref="AssetManager"/>. Main thread.
/// </summary>
internal static class PoolAssetLoader
{
    public static Func<AssetID, Type, WaitLoadObject> LoadObject = AssetManager.LoadObject;

    public static Func<AssetID, Type, WaitLoadObject> LoadObjectSync = AssetManager.LoadObjectSync;

    public static Func<string, bool> IsVersionCached = AssetManager.IsVersionCached;

    public static Func<string, bool> UnloadAsseBundle = AssetManager.UnloadAsseBundle;

    public static Action<Object> UnloadAsset = Engine.Resources.UnloadAsset;

    /// <summary>Puts the facade back.</summary>
    public static void Restore()
    {
        LoadObject = AssetManager.LoadObject;
        LoadObjectSync = AssetManager.LoadObjectSync;
        IsVersionCached = AssetManager.IsVersionCached;
        UnloadAsseBundle = AssetManager.UnloadAsseBundle;
        UnloadAsset = Engine.Resources.UnloadAsset;
    }
}
