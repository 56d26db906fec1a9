using Engine;

namespace Vorlune;

/// <summary>
/// Process-wide pool of settings objects loaded by identifier: one load per identifier, one bundle reference per loaded
/// entry, released 30 real seconds after the last holder let go (checked every frame). Main thread.
/// </summary>
public sealed class ScriptablePool : SimpleAssetPool<ScriptableObject, ScriptablePool>
{
    private static readonly Logger logger = LogSystem.GetLogger("ScriptablePool");

    protected override Logger PoolLogger => logger;

    protected override string FreeNullText => "Try to free a null ScriptableObject.";

    /// <summary>Takes one reference on the entry of <paramref name="assetID"/> and answers a handle on it.</summary>
    public WaitLoadScriptable Load(AssetID assetID) => (WaitLoadScriptable)TakeReference(assetID, false);

    protected override PooledAssetCache<ScriptableObject> CreateCache(AssetID id, bool isSync) => new ScriptableCache(id, lookup);

    protected override WaitLoadPooledAsset<ScriptableObject> CreateWait(PooledAssetCache<ScriptableObject> cache) => new WaitLoadScriptable(cache);
}
