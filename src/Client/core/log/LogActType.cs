namespace Vorlune;

/// <summary>Activity categories that can be switched on for diagnostic logging (<see cref="LogSystem.SetLogAct"/>).</summary>
public enum LogActType
{
    PrefabReferenceCount = 0,
    AssetBundleReferenceCount = 1,
    LoadAsset = 2,
    LoadIndependAssetBundle = 3,
    LoadDependAssetBundel = 4,
    UnloadAssetBundle = 5,
    LoadAssetBundleFromCache = 6,
    LoadAssetBundleComplete = 7,
    AsyncLoadPrefab = 8,
    AsyncLoadPrefabComplete = 9,
}
