/*
 * Looks for the scene's bundle on each Update and, once it is there, starts an engine
 * AsyncOperation that from then on answers both keepWaiting and Progress.
 */
using Engine;
using Engine.SceneManagement;

namespace Vorlune;

/// <summary>Waits for the scene's bundle, then starts the engine's asynchronous scene load by name. Main thread.</summary>
public sealed class WaitLoadLevelFull : WaitLoadLevel
{
    private readonly AssetBundleManager? assetBundleManager;
    private readonly string assetBundleName;
    private readonly string levelName;
    private readonly LoadSceneMode loadMode;
    private AsyncOperation? asyncOpt;

    public WaitLoadLevelFull(AssetBundleManager assetBundleManager, string assetBundleName, string levelName, LoadSceneMode loadMode)
    {
        this.assetBundleManager = assetBundleManager;
        this.assetBundleName = assetBundleName;
        this.levelName = levelName;
        this.loadMode = loadMode;
    }

    /// <summary>A handle that has already failed with <paramref name="error"/>.</summary>
    internal WaitLoadLevelFull(string error)
    {
        assetBundleName = string.Empty;
        levelName = string.Empty;
        Error = error;
    }

    /// <summary>
    /// Before the scene load starts only an error ends the wait; afterwards only isDone counts.
    /// </summary>
    public override bool keepWaiting => asyncOpt is not null ? !asyncOpt.isDone : Error is null;

    public override float Progress => asyncOpt?.progress ?? 0f;

    public override bool Update()
    {
        var item = assetBundleManager?.GetAssetBundle(assetBundleName);
        // No item yet means true, so Update is to be called again; a handle built from an error
        // has no manager and gets false.
        if (item is null)
            return assetBundleManager is not null;
        if (item.Error is not null)
        {
            Error = item.Error;
            return false;
        }
        // Update returns false once the load has started, though keepWaiting stays true until the
        // engine finishes; another call would start a second load.
        asyncOpt = SceneManager.LoadSceneAsync(levelName, loadMode);
        return false;
    }
}
