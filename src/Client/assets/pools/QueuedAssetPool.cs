using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// The pools measured in game time that rename identifiers, queue loads of locally cached bundles and release a
/// few entries per check once a second (sprites, textures, templates). Main thread.
/// </summary>
public abstract class QueuedAssetPool<T, TSelf> : AssetPool<T, TSelf>
    where T : Object
    where TSelf : QueuedAssetPool<T, TSelf>, new()
{
    protected float lastCheckSweepTime;
    protected readonly Queue<(AssetID assetId, Action<T?>? complete)> loadQueue = new();
    protected int maxLoadingCount;
    protected int loadingCount;

    protected QueuedAssetPool(float defaultReleaseAfterFree, int maxLoadingCount)
        : base(defaultReleaseAfterFree)
    {
        this.maxLoadingCount = maxLoadingCount;
    }

    protected override float Now => Time.time;

    /// <summary>Prefix of the console error for a negative in-flight count.</summary>
    protected abstract string LoadingCountErrorPrefix { get; }

    internal int LoadingCount => loadingCount;

    internal int QueuedCount => loadQueue.Count;

    /// <summary>The identifier as this pool stores it.</summary>
    public abstract AssetID ApplyNameRule(AssetID assetID);

    /// <summary>
    /// Loads after the name rule: synchronously with <paramref name="isSync"/>, else queued when the bundle is local,
    /// else at once. <paramref name="complete"/> receives the asset (one reference) or null.
    /// </summary>
    public void Load(AssetID assetID, Action<T?>? complete, bool isSync = false)
    {
        // Before queueing: only the frame listener takes loads off the queue.
        EnsureCurrentRun();
        var id = ApplyNameRule(assetID);
        if (isSync)
            Scheduler.RunCoroutine(Deliver(InternalLoad(id, true), complete));
        else if (PoolAssetLoader.IsVersionCached(id.BundleName ?? string.Empty))
            loadQueue.Enqueue((id, complete));
        else
            Scheduler.RunCoroutine(Deliver(InternalLoad(id, false), complete));
    }

    /// <summary>Takes one reference on the (renamed) identifier's entry.</summary>
    internal WaitLoadPooledAsset<T> InternalLoad(AssetID assetID, bool isSync) => TakeReference(assetID, isSync);

    public void SetMaxLoadingCount(int count) => maxLoadingCount = count;

    /// <summary>The frame listener: queued loads first, then the release check at most once per second.</summary>
    public void Update()
    {
        QueueLoad();
        var now = Time.time;
        if (now - lastCheckSweepTime < 1f)
            return;
        lastCheckSweepTime = now;
        unloadedCountInTime = 0;
        CheckRelease();
    }

    protected override void FrameStep() => Update();

    private void QueueLoad()
    {
        var n = loadQueue.Count;
        if (n == 0)
            return;
        var limit = maxLoadingCount + n / 5;
        while (loadingCount < limit && loadQueue.Count > 0)
        {
            loadingCount++;
            var (id, complete) = loadQueue.Dequeue();
            Scheduler.RunCoroutine(Deliver(InternalLoad(id, false), complete, OnQueuedLoadDone));
        }
    }

    private void OnQueuedLoadDone()
    {
        loadingCount--;
        if (loadingCount < 0)
            Debug.LogError(LoadingCountErrorPrefix + loadingCount);
    }

    protected override void StartOver()
    {
        base.StartOver();
        loadQueue.Clear();
        loadingCount = 0;
        lastCheckSweepTime = 0;
    }

    /// <summary>Appends <paramref name="suffix"/> unless the name ends with one of <paramref name="kept"/>, then lowers the whole name.</summary>
    protected static AssetID Rename(AssetID id, string suffix, params string[] kept)
    {
        var name = id.AssetName ?? string.Empty;
        var keep = false;
        foreach (var k in kept)
            keep |= name.EndsWith(k, StringComparison.Ordinal);
        if (!keep)
            name += suffix;
        return new AssetID(id.BundleName, name.ToLowerInvariant()) { assetGUID = id.assetGUID };
    }
}
