using Engine;

namespace Vorlune;

/// <summary>
/// Process-wide pool of fonts loaded by identifier: one load per identifier, one bundle reference per loaded
/// entry, released 30 real seconds after the last holder let go (checked every frame). Main thread.
/// </summary>
public sealed class FontPool : SimpleAssetPool<Font, FontPool>
{
    private static readonly Logger logger = LogSystem.GetLogger("FontPool");

    protected override Logger PoolLogger => logger;

    protected override string FreeNullText => "Try to free a null Font.";

    /// <summary>Takes one reference on the entry of <paramref name="assetID"/> and answers a handle on it.</summary>
    public WaitLoadFont Load(AssetID assetID) => (WaitLoadFont)TakeReference(assetID, false);

    protected override PooledAssetCache<Font> CreateCache(AssetID id, bool isSync) => new FontCache(id, lookup);

    protected override WaitLoadPooledAsset<Font> CreateWait(PooledAssetCache<Font> cache) => new WaitLoadFont(cache);
}
