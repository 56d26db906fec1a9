/*
 * Supplies the clock, load type, kind check and messages for settings objects, while the base
 * class does the loading and counting.
 */
using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>Entry of the settings object pool; delays in real time. Main thread.</summary>
public sealed class ScriptableCache : PooledAssetCache<ScriptableObject>
{
    private static readonly Logger logger = LogSystem.GetLogger("ScriptableCache");

    public ScriptableCache(AssetID assetID, Dictionary<ScriptableObject, PooledAssetCache<ScriptableObject>> lookup)
        : base(assetID, lookup, 30f)
    {
    }

    /// <summary>
    /// The base Release stamps lastFreeTime from this clock, so the stamp must be compared with
    /// real time, not game time.
    /// </summary>
    protected override float Now => Time.realtimeSinceStartup;

    protected override Type LoadType => typeof(ScriptableObject);

    protected override string NotKindFormat => "The asset {0} is not a ScriptableObject.";

    protected override string LoadedTwiceFormat => "The scriptable object {0} has been loaded.";

    protected override Logger Logger => logger;

    /// <summary>
    /// Subclasses pass too, as the test is not for the exact type.
    /// </summary>
    protected override bool IsKind(Object obj) => obj is ScriptableObject;
}
