/*
 * Looks for the scene's bundle on each Update and loads the scene inside the call that finds it,
 * so a flag set here, not an engine operation, ends the wait.
 */
using Engine.SceneManagement;

namespace Vorlune;

/// <summary>Waits for the scene's bundle, then loads the scene by name at once. Main thread.</summary>
public sealed class WaitLoadLevelFullSync : WaitLoadLevel
{
    private readonly AssetBundleManager assetBundleManager;
    private readonly string assetBundleName;
    private readonly string levelName;
    private readonly LoadSceneMode loadMode;
    private bool complete;

    public WaitLoadLevelFullSync(AssetBundleManager assetBundleManager, string assetBundleName, string levelName, LoadSceneMode loadMode)
    {
        this.assetBundleManager = assetBundleManager;
        this.assetBundleName = assetBundleName;
        this.levelName = levelName;
        this.loadMode = loadMode;
    }

    public override bool keepWaiting => Error is null && !complete;

    /// <summary>Always 1.</summary>
    public override float Progress => 1f;

    public override bool Update()
    {
        var item = assetBundleManager.GetAssetBundle(assetBundleName);
        if (item is null)
            return true;
        if (item.Error is not null)
        {
            // With complete still false on this path, the copied error is what makes keepWaiting
            // false.
            Error = item.Error;
            return false;
        }
        SceneManager.LoadScene(levelName, loadMode);
        // Set after LoadScene returns, so an exception from it leaves the handle waiting with no
        // Error.
        complete = true;
        return false;
    }
}
