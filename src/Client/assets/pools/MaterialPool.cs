using Engine;

namespace Vorlune;

/// <summary>
/// Process-wide pool of materials loaded by identifier: one load per identifier, one bundle reference per loaded
/// entry, released 30 real seconds after the last holder let go (checked every frame). Main thread.
/// </summary>
public sealed class MaterialPool : SimpleAssetPool<Material, MaterialPool>
{
    private static readonly Logger logger = LogSystem.GetLogger("MaterialPool");

    protected override Logger PoolLogger => logger;

    protected override string FreeNullText => "Try to free a null Material.";

    /// <summary>Takes one reference on the entry of <paramref name="assetID"/> and answers a handle on it.</summary>
    public WaitLoadMaterial Load(AssetID assetID) => (WaitLoadMaterial)TakeReference(assetID, false);

    protected override PooledAssetCache<Material> CreateCache(AssetID id, bool isSync) => new MaterialCache(id, lookup);

    protected override WaitLoadPooledAsset<Material> CreateWait(PooledAssetCache<Material> cache) => new WaitLoadMaterial(cache);
}
