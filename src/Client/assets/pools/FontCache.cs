/*
 * Gives the shared pool entry its font-specific parts: the real-time clock, the type to load, the
 * type check and the message texts.
 */
using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>Entry of the font pool; delays in real time. Main thread.</summary>
public sealed class FontCache : PooledAssetCache<Font>
{
    private static readonly Logger logger = LogSystem.GetLogger("FontCache");

    public FontCache(AssetID assetID, Dictionary<Font, PooledAssetCache<Font>> lookup)
        : base(assetID, lookup, 30f)
    {
    }

    protected override float Now => Time.realtimeSinceStartup;

    protected override Type LoadType => typeof(Font);

    protected override string NotKindFormat => "The asset {0} is not a Font.";

    protected override string LoadedTwiceFormat => "The font {0} has been loaded.";

    protected override Logger Logger => logger;

    /// <summary>
    /// Compares the exact type, so an object of a class derived from Font is refused; obj must not
    /// be null.
    /// </summary>
    protected override bool IsKind(Object obj) => obj.GetType() == typeof(Font);
}
