/*
 * Loads a set of bundle entries split between a worker and the main thread. Start gives each entry
 * index a slot and sends the uncached ones to Work, which fills the slot with prepared data or an
 * exception. Finish then turns slots into objects on the main thread, reached through TryFinish in
 * a later frame or through FinishNow when a result is read early. The flags workerDone and
 * consumed, passed under gate, decide whether the worker's slots may be used.
 */
using Engine.Assets;

namespace Engine;

/// <summary>
/// Assets being loaded from a bundle: the data is read (and decoded where possible) on a worker and handed out on
/// the main thread in a later frame. Reading <see cref="asset"/> or <see cref="allAssets"/> early finishes the load
/// at once. Main thread.
/// </summary>
public sealed class AssetBundleRequest : AsyncOperation, AssetLoadPump.IPending
{
    private readonly object gate = new();
    private readonly AssetBundle? bundle;
    private readonly int[] indices;
    private readonly Type type;
    private readonly bool subAssets;
    private readonly string logName;
    private readonly int startFrame;
    /// <summary>
    /// Parallel to indices, as is failures. The worker writes slots without the lock, so they may
    /// be read only after workerDone was seen under gate.
    /// </summary>
    private readonly AssetBundle.PreparedEntry?[] prepared;
    private readonly Exception?[] failures;
    private bool workerDone;
    /// <summary>
    /// Tells the worker to stop before its next entry, because the outcome is already being settled
    /// elsewhere.
    /// </summary>
    private bool consumed;
    private Object[] results = [];

    private AssetBundleRequest(AssetBundle? bundle, int[] indices, Type type, bool subAssets, string logName)
    {
        this.bundle = bundle;
        this.indices = indices;
        this.type = type;
        this.subAssets = subAssets;
        this.logName = logName;
        prepared = new AssetBundle.PreparedEntry?[indices.Length];
        failures = new Exception?[indices.Length];
        startFrame = AssetLoadPump.Frame;
    }

    /// <summary>The loaded asset (for sub-asset loads, the first object), or null.</summary>
    public Object? asset
    {
        get
        {
            if (!isDone)
                FinishNow();
            return results.Length > 0 ? results[0] : null;
        }
    }

    /// <summary>Every loaded object of the request's type. The caller owns the array.</summary>
    public Object[] allAssets
    {
        get
        {
            if (!isDone)
                FinishNow();
            return (Object[])results.Clone();
        }
    }

    internal static AssetBundleRequest Start(AssetBundle bundle, int[] indices, Type type, bool subAssets, string logName)
    {
        var request = new AssetBundleRequest(bundle, indices, type, subAssets, logName);
        // Each entry keeps its slot: for indices [4, 7, 9] with 7 cached, the worker gets (4, 0)
        // and (9, 2), and slot 1 stays empty.
        var toRead = indices.Select((entry, slot) => (entry, slot)).Where(p => bundle.TryGetCached(p.entry) is null).ToArray();
        AssetLoadPump.Add(request);
        if (toRead.Length == 0)
            request.workerDone = true;
        else
            Task.Run(() => request.Work(toRead));
        return request;
    }

    private void Work((int entry, int slot)[] toRead)
    {
        foreach (var (entry, slot) in toRead)
        {
            lock (gate)
            {
                if (consumed)
                    return;
            }
            // Catches everything, since an escaping exception would leave workerDone false and
            // TryFinish would keep returning false.
            try
            {
                prepared[slot] = bundle!.Prepare(entry, onWorker: true);
            }
            catch (Exception e)
            {
                // Reported on the main thread when the request finishes.
                failures[slot] = e;
            }
        }
        lock (gate)
            workerDone = true;
    }

    bool AssetLoadPump.IPending.TryFinish()
    {
        if (isDone)
            return true;
        // A request started in frame 10 finishes here in frame 11 at the earliest, even when
        // everything was cached.
        if (AssetLoadPump.Frame <= startFrame)
            return false;
        lock (gate)
        {
            if (!workerDone)
                return false;
            consumed = true;
        }
        Finish(useWorker: true);
        return true;
    }

    void AssetLoadPump.IPending.Abandon()
    {
        lock (gate)
            consumed = true;
        Complete();
    }

    private void FinishNow()
    {
        bool ready;
        lock (gate)
        {
            ready = workerDone;
            consumed = true;
        }
        // With the worker still running its slots may be half filled, so Finish ignores them and
        // loads uncached entries itself.
        Finish(useWorker: ready);
    }

    private void Finish(bool useWorker)
    {
        if (!Object.IsAlive(bundle))
        {
            if (indices.Length > 0)
                Debug.LogError($"[AssetBundle] Loading '{logName}' did not finish: its bundle was unloaded.");
            Complete();
            return;
        }
        var objects = new List<Object>();
        for (var slot = 0; slot < indices.Length; slot++)
        {
            var entry = indices[slot];
            Object[] loadedObjects;
            try
            {
                // The cache goes first because another load may have published this entry since
                // Start. A slot can also be empty because its cached objects, held only weakly,
                // are gone; LoadEntry then covers it.
                if (bundle.TryGetCached(entry) is { } cached)
                    loadedObjects = cached;
                else if (useWorker && failures[slot] is { } failure)
                    throw failure;
                else if (useWorker && prepared[slot] is { } ready)
                    loadedObjects = bundle.Publish(ready);
                else
                    loadedObjects = bundle.LoadEntry(entry);
            }
            catch (Exception e) when (AssetBundle.IsLoadFailure(e))
            {
                Debug.LogError($"[AssetBundle] Cannot load '{bundle.Entries[entry].Name}' from bundle '{bundle.name}': {e.Message}");
                // One damaged entry costs only its own objects; the remaining slots are still
                // delivered.
                continue;
            }
            if (subAssets)
                objects.AddRange(AssetBundle.Filter(loadedObjects, type));
            else if (AssetBundle.Pick(loadedObjects, type) is { } picked)
                objects.Add(picked);
        }
        // Set before Complete, because the getters return results as they stand once the request
        // is done.
        results = objects.ToArray();
        Complete();
    }
}
