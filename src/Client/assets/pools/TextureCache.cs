using Engine;
using Object = Engine.Object;

namespace Vorlune;

/// <summary>Entry of the texture pool; delays in game time, 15 seconds unless the pool says otherwise. Main thread.</summary>
public sealed class TextureCache : PooledAssetCache<Texture>
{
    private static readonly Logger logger = LogSystem.GetLogger("TextureCache");

    public TextureCache(AssetID assetID, Dictionary<Texture, PooledAssetCache<Texture>> lookup)
        : base(assetID, lookup, 15f)
    {
    }

    protected override float Now => Time.time;

    // Asked as any object: the bundle may hold any texture type under the name.
    protected override Type LoadType => typeof(Object);

    protected override string NotKindFormat => "This asset: {0} is not a Texture";

    protected override string LoadedTwiceFormat => "The texture {0} has been loaded.";

    protected override Logger Logger => logger;

    protected override bool IsKind(Object obj) => obj is Texture;
}
