/*
 * Supplies the shared pool entry with what is particular to sprites: the type to request, the
 * check on what arrives, the clock and the message texts.
 */
using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>Entry of the sprite pool; delays in game time. Main thread.</summary>
public sealed class SpriteCache : PooledAssetCache<Sprite>
{
    private static readonly Logger logger = LogSystem.GetLogger("SpriteCache");

    public SpriteCache(AssetID assetID, Dictionary<Sprite, PooledAssetCache<Sprite>> lookup)
        : base(assetID, lookup, 30f)
    {
    }

    protected override float Now => Time.time;

    protected override Type LoadType => typeof(Sprite);

    protected override string NotKindFormat => "The asset {0} is not a Sprite.";

    protected override string LoadedTwiceFormat => "The sprite {0} has been loaded.";

    protected override Logger Logger => logger;

    /// <summary>
    /// Compares the exact runtime type, so an object of a type derived from Sprite would not count.
    /// </summary>
    protected override bool IsKind(Object obj) => obj.GetType() == typeof(Sprite);
}
