/*
 * Supplies the clock, load type, kind check and messages for materials, while the base class does
 * the loading and counting.
 */
using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>Entry of the material pool; delays in real time. Main thread.</summary>
public sealed class MaterialCache : PooledAssetCache<Material>
{
    private static readonly Logger logger = LogSystem.GetLogger("MaterialCache");

    /// <summary>
    /// The 30 seconds are only the default; releaseAfterFree stays 0 until a load succeeds or
    /// DefaultReleaseAfterFree is written.
    /// </summary>
    public MaterialCache(AssetID assetID, Dictionary<Material, PooledAssetCache<Material>> lookup)
        : base(assetID, lookup, 30f)
    {
    }

    protected override float Now => Time.realtimeSinceStartup;

    protected override Type LoadType => typeof(Material);

    protected override string NotKindFormat => "The asset {0} is not a Material.";

    protected override string LoadedTwiceFormat => "The material {0} has been loaded.";

    protected override Logger Logger => logger;

    protected override bool IsKind(Object obj) => obj is Material;
}
