using Engine;

namespace Vorlune;

/// <summary>The handle of a pre-download into the cache; it ends when the file is written or the download failed. Main thread.</summary>
public sealed class WaitUpdateAssetBundle : CustomYieldInstruction
{
    private readonly AssetBundleLoadTask? task;
    private readonly string? error;

    public WaitUpdateAssetBundle(AssetBundleLoadTask? task) => this.task = task;

    public WaitUpdateAssetBundle(string error) => this.error = error;

    internal AssetBundleLoadTask? Task => task;

    public override bool keepWaiting
    {
        get
        {
            if (!string.IsNullOrEmpty(error) || task is null || !string.IsNullOrEmpty(task.Error))
                return false;
            return task.Updating;
        }
    }

    /// <summary>Its own error, else the task's, else null.</summary>
    public string? Error => !string.IsNullOrEmpty(error) ? error : !string.IsNullOrEmpty(task?.Error) ? task.Error : null;

    public float Progress => task?.Progress ?? 0f;

    public int DownloadSpeed => task?.DownloadSpeed ?? 0;

    public int BytesDownloaded => task?.BytesDownloaded ?? 0;

    /// <summary>Always 0.</summary>
    public int ContentLength => 0;
}
