using Engine.Assets;
using Engine.Assets.Format;

namespace Engine;

/// <summary>
/// A bundle being loaded in the background: the header and table are read on a worker, the bundle is registered on
/// the main thread in a later frame. Reading <see cref="assetBundle"/> early finishes the load at once. Main thread.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation, AssetLoadPump.IPending
{
    private readonly object gate = new();
    private readonly Func<BundleSource>? openSource;
    private readonly uint crc;
    private readonly string description;
    private readonly int startFrame;
    private OpenedBundle? opened;
    private Exception? failure;
    private bool workerDone;
    private bool consumed;
    private AssetBundle? bundle;

    private AssetBundleCreateRequest(Func<BundleSource>? openSource, uint crc, string description)
    {
        this.openSource = openSource;
        this.crc = crc;
        this.description = description;
        startFrame = AssetLoadPump.Frame;
    }

    /// <summary>The loaded bundle, or null when loading failed (the reason is in the log).</summary>
    public AssetBundle? assetBundle
    {
        get
        {
            if (!isDone)
                FinishNow();
            return bundle;
        }
    }

    internal static AssetBundleCreateRequest Start(Func<BundleSource> openSource, uint crc, string description)
    {
        var request = new AssetBundleCreateRequest(openSource, crc, description);
        AssetLoadPump.Add(request);
        Task.Run(request.Work);
        return request;
    }

    /// <summary>A request that finishes without a bundle in the next frame (its failure is already logged).</summary>
    internal static AssetBundleCreateRequest Failed()
    {
        var request = new AssetBundleCreateRequest(null, 0, string.Empty) { workerDone = true, consumed = true };
        AssetLoadPump.Add(request);
        return request;
    }

    private void Work()
    {
        OpenedBundle? result = null;
        Exception? error = null;
        try
        {
            result = OpenedBundle.Open(openSource!, crc);
        }
        catch (Exception e)
        {
            // Reported on the main thread when the request finishes.
            error = e;
        }
        lock (gate)
        {
            if (consumed)
            {
                result?.Source.Dispose();
                return;
            }
            opened = result;
            failure = error;
            workerDone = true;
        }
    }

    bool AssetLoadPump.IPending.TryFinish()
    {
        if (isDone)
            return true;
        if (AssetLoadPump.Frame <= startFrame)
            return false;
        lock (gate)
        {
            if (!workerDone)
                return false;
        }
        TakeWorkerResult();
        return true;
    }

    void AssetLoadPump.IPending.Abandon()
    {
        lock (gate)
        {
            consumed = true;
            opened?.Source.Dispose();
            opened = null;
        }
        Complete();
    }

    private void TakeWorkerResult()
    {
        OpenedBundle? result;
        Exception? error;
        lock (gate)
        {
            result = opened;
            error = failure;
            consumed = true;
            opened = null;
        }
        if (result is not null)
            bundle = AssetBundle.Register(result, description);
        else if (error is not null)
            Report(error);
        Complete();
    }

    /// <summary>Finishes on the spot: takes the worker's result if it is there, else opens the bundle here.</summary>
    private void FinishNow()
    {
        bool ready;
        lock (gate)
        {
            ready = workerDone;
            if (!ready)
                consumed = true;
        }
        if (ready)
        {
            TakeWorkerResult();
            return;
        }
        try
        {
            bundle = AssetBundle.Register(OpenedBundle.Open(openSource!, crc), description);
        }
        catch (Exception e) when (AssetBundle.IsOpenFailure(e))
        {
            AssetBundle.LogOpenFailure(description, e);
        }
        Complete();
    }

    private void Report(Exception error)
    {
        if (AssetBundle.IsOpenFailure(error))
            AssetBundle.LogOpenFailure(description, error);
        else
            Debug.LogError($"[AssetBundle] Failed to load bundle '{description}': {error}");
    }
}
