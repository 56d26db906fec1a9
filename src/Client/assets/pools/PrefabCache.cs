/*
 * Adapts the shared load-and-count entry to templates, whose PoolStrategy component can set the
 * release delay. The base load routine calls LoadedReleaseAfterFree, which finds and keeps that
 * component; later writes to DefaultReleaseAfterFree consult it.
 */
using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>
/// Entry of the template pool; delays in game time. A template carrying a <see cref="Vorlune.PoolStrategy"/> keeps
/// the strategy's delay whatever default it is given. Main thread.
/// </summary>
public sealed class PrefabCache : PooledAssetCache<GameObject>
{
    private static readonly Logger logger = LogSystem.GetLogger("PrefabCache");

    private PoolStrategy? poolStrategy;

    public PrefabCache(AssetID assetID, Dictionary<GameObject, PooledAssetCache<GameObject>> lookup)
        : base(assetID, lookup, 30f)
    {
    }

    public PoolStrategy? PoolStrategy => poolStrategy;

    public override float DefaultReleaseAfterFree
    {
        get => defaultReleaseAfterFree;
        set
        {
            defaultReleaseAfterFree = value;
            // With a strategy delay of 60, writing 10 makes the default 10 but leaves 60 in force.
            // Before the load there is no strategy, so the value applies.
            releaseAfterFree = Object.IsAlive(poolStrategy) ? poolStrategy.PrefabReleaseAfterFree : value;
        }
    }

    protected override float Now => Time.time;

    protected override Type LoadType => typeof(GameObject);

    protected override string NotKindFormat => "This asset: {0} is not a GameObject";

    protected override string LoadedTwiceFormat => "The prefab {0} has been loaded.";

    protected override Logger Logger => logger;

    /// <summary>
    /// Compares the exact type, so an object of a derived type fails the load.
    /// </summary>
    protected override bool IsKind(Object obj) => obj.GetType() == typeof(GameObject);

    protected override float LoadedReleaseAfterFree(GameObject obj)
    {
        poolStrategy = obj.GetComponent<PoolStrategy>();
        return Object.IsAlive(poolStrategy) ? poolStrategy.PrefabReleaseAfterFree : defaultReleaseAfterFree;
    }

    public override void Release()
    {
        base.Release();
        // Tested after the base has decremented: a release at count 0 logs -1.
        if (referenceCount < 0)
            Debug.LogError(string.Format("[PrefabCache] referenceCount is error {0} {1}", assetID, referenceCount));
    }
}
