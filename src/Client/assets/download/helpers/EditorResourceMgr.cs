/*
 * Lets callers of the editor's resource interface run in the client: existence and loadability
 * questions are answered true, loads yield null or false, and the mapping methods do nothing, so
 * no state passes from one call to the next.
 */
using Engine;
using Engine.SceneManagement;

/// <summary>The editor's resource interface. The client has no editor resources: every member answers a constant.</summary>
public static class EditorResourceMgr
{
    /// <summary>
    /// True comes back even for names that do not exist, so it does not promise that LoadObject or
    /// LoadGameObject returns anything; both answer null.
    /// </summary>
    public static bool IsExistsAsset(string bundleName, string assetName) => true;

    public static GameObject? LoadGameObject(string bundleName, string assetName) => null;

    public static Engine.Object? LoadObject(string bundleName, string assetName, Type type) => null;

    public static bool LoadLevelSync(string bundleName, string assetName, LoadSceneMode loadSceneMode) => false;

    public static AsyncOperation? LoadLevelAsync(string bundleName, string assetName, LoadSceneMode loadSceneMode) => null;

    public static void CacheOrginalInstanceMapping(GameObject instance, GameObject template)
    {
    }

    public static void SweepOriginalInstanceIdMap()
    {
    }

    public static int GetOriginalInstanceId(GameObject gameobj) => 0;

    public static string GetAssetPath(Engine.Object obj) => string.Empty;

    public static void OutputAssetPathMap()
    {
    }

    public static bool IsCanLoadAssetInGameObj(GameObject gameObj, string bundleName, string assetName) => true;
}
