using System.Collections;
using Engine;
using Object = Engine.Object;
using Engine.SceneManagement;

namespace Vorlune;

public static partial class AssetManager
{
    /// <summary>Runs <see cref="LoadRemoteManifest(string)"/> in a frame routine and calls <paramref name="complete"/> with the error (null on success).</summary>
    public static void LoadRemoteManifest(string manifestAssetBundleName, Action<string?> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(RemoteManifestRoutine(manifestAssetBundleName, complete));
    }

    private static IEnumerator RemoteManifestRoutine(string name, Action<string?> complete)
    {
        var wait = LoadRemoteManifest(name);
        if (wait is null)
        {
            complete(string.Format("Can not load local manifest: {0}", name));
            yield break;
        }
        yield return wait;
        complete(wait.Error);
    }

    /// <summary>Loads in a frame routine; a failure is logged at Error and <paramref name="complete"/> gets null.</summary>
    public static void LoadObject(AssetID assetId, Type type, Action<Object?> complete) =>
        RunObjectRoutine(LoadObject(assetId, type), complete);

    public static void LoadObject(string assetBundleName, string assetName, Type type, Action<Object?> complete) =>
        RunObjectRoutine(LoadObject(assetBundleName, assetName, type), complete);

    public static void LoadObjectSync(AssetID assetId, Type type, Action<Object?> complete) =>
        RunObjectRoutine(LoadObjectSync(assetId, type), complete);

    public static void LoadObjectSync(string assetBundleName, string assetName, Type type, Action<Object?> complete) =>
        RunObjectRoutine(LoadObjectSync(assetBundleName, assetName, type), complete);

    private static void RunObjectRoutine(WaitLoadObject wait, Action<Object?> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(ObjectRoutine(wait, complete));
    }

    private static IEnumerator ObjectRoutine(WaitLoadObject wait, Action<Object?> complete)
    {
        yield return wait;
        if (wait.Error is not null)
            logger.LogError(wait.Error);
        complete(wait.GetObject());
    }

    /// <summary>Loads a scene in a frame routine, reporting progress every frame while waiting, then calls <paramref name="complete"/>.</summary>
    public static void LoadLevel(string assetBundleName, string levelName, LoadSceneMode loadMode, Action complete, Action<float>? progress)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(LevelRoutine(LoadLevel(assetBundleName, levelName, loadMode), complete, progress));
    }

    /// <summary>
    /// Loads the scene the id names in a frame routine; when the load ends its error, if any, is logged and
    /// <paramref name="complete"/> runs exactly once, on success and on failure.
    /// </summary>
    public static void LoadLevel(AssetID assetId, LoadSceneMode loadMode, Action complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(LevelRoutine(LoadLevel(assetId, loadMode), complete, null));
    }

    public static void LoadLevelSync(string assetBundleName, string levelName, LoadSceneMode loadMode, Action complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(LevelRoutine(LoadLevelSync(assetBundleName, levelName, loadMode), complete, null));
    }

    public static void LoadLevelSync(AssetID assetId, LoadSceneMode loadMode, Action complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(LevelRoutine(LoadLevelSync(assetId, loadMode), complete, null));
    }

    private static IEnumerator LevelRoutine(WaitLoadLevel wait, Action complete, Action<float>? progress)
    {
        if (progress is null)
        {
            yield return wait;
        }
        else
        {
            while (wait.keepWaiting)
            {
                progress(wait.Progress);
                yield return null;
            }
        }
        if (wait.Error is not null)
            logger.LogError(wait.Error);
        // Called once whatever the outcome; a completion that throws is the caller's fault and ends here, logged.
        try
        {
            complete();
        }
        catch (Exception e)
        {
            logger.LogError("Load level completion failed: {0}", e);
        }
    }

    /// <summary>
    /// Pre-downloads in a frame routine: <paramref name="update"/> every frame with the task's progress, speed and bytes
    /// (content length 0), then <paramref name="complete"/> with the error or null.
    /// </summary>
    public static void UpdateBundle(string assetBundleName, UpdateDelegate update, Action<string?> complete) =>
        RunUpdateRoutine(() => UpdateBundle(assetBundleName), update, complete);

    public static void UpdateBundle(string assetBundleName, Hash128 hash, UpdateDelegate update, Action<string?> complete) =>
        RunUpdateRoutine(() => UpdateBundle(assetBundleName, hash), update, complete);

    private static void RunUpdateRoutine(Func<WaitUpdateAssetBundle> start, UpdateDelegate update, Action<string?> complete)
    {
        ArgumentNullException.ThrowIfNull(update);
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(UpdateRoutine(start, update, complete));
    }

    private static IEnumerator UpdateRoutine(Func<WaitUpdateAssetBundle> start, UpdateDelegate update, Action<string?> complete)
    {
        var wait = start();
        if (!string.IsNullOrEmpty(wait.Error))
        {
            complete(wait.Error);
            yield break;
        }
        var listener = Scheduler.AddFrameListener(() =>
        {
            if (wait.Task is null)
                update(0f, 0, 0, 0);
            else
                update(wait.Progress, wait.DownloadSpeed, wait.BytesDownloaded, 0);
        });
        try
        {
            yield return wait;
        }
        finally
        {
            Scheduler.RemoveFrameListener(listener);
        }
        complete(wait.Error);
    }

    /// <summary>Loads the size list in a frame routine and calls <paramref name="complete"/> with the error (or null) and the list.</summary>
    public static void LoadFileInfo(Action<string?, AssetBundleFileInfo> complete)
    {
        ArgumentNullException.ThrowIfNull(complete);
        Scheduler.RunCoroutine(FileInfoRoutine(complete));
    }

    private static IEnumerator FileInfoRoutine(Action<string?, AssetBundleFileInfo> complete)
    {
        var wait = LoadFileInfo();
        yield return wait;
        complete(wait.Error, wait.FileInfo);
    }
}
