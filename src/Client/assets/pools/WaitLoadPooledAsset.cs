using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// Wait handle on a pool entry: a frame routine waits on it until the entry has loaded or failed. It holds no
/// reference of its own (the load that made it took one). Main thread.
/// </summary>
public abstract class WaitLoadPooledAsset<T> : CustomYieldInstruction where T : Object
{
    private readonly PooledAssetCache<T> cache;

    protected WaitLoadPooledAsset(PooledAssetCache<T> cache) => this.cache = cache;

    /// <summary>Failure text, set by <see cref="keepWaiting"/>; null while there is none.</summary>
    public string? Error { get; private set; }

    /// <summary>The asset, set by <see cref="keepWaiting"/> once loaded.</summary>
    public T? LoadedObject { get; private set; }

    public override bool keepWaiting
    {
        get
        {
            if (!string.IsNullOrEmpty(cache.Error))
            {
                Error = cache.Error;
                return false;
            }
            if (!cache.HasLoaded())
                return true;
            LoadedObject = cache.GetObject();
            return false;
        }
    }
}
