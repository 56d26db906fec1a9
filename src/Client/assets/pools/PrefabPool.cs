using Engine;

namespace Vorlune;

/// <summary>
/// Process-wide pool of scene-object templates: names end in ".prefab" and are lowered, loads of local bundles are
/// queued (1 in flight plus one per five waiting), idle templates go after their delay (30 game seconds, or the
/// template's <see cref="PoolStrategy"/>), at most 5 per check once a second. Clones made by <see cref="Instantiate"/>
/// hold one reference each until they are gone. Main thread.
/// </summary>
public sealed class PrefabPool : QueuedAssetPool<GameObject, PrefabPool>
{
    private static readonly Logger logger = LogSystem.GetLogger("PrefabPool");

    public PrefabPool()
        : base(30f, 1)
    {
    }

    protected override Logger PoolLogger => logger;

    protected override string FreeNullText => "Try to free a null Prefab.";

    protected override int ReleaseLimit => 5;

    protected override string LoadingCountErrorPrefix => "[PrefabPool] loadingCount is occur error ";

    public override AssetID ApplyNameRule(AssetID assetID) => Rename(assetID, ".prefab", ".prefab");

    /// <summary>One more reference on a template this pool loaded; false for other objects.</summary>
    public bool Retain(GameObject? template)
    {
        if (!Engine.Object.IsAlive(template))
        {
            logger.LogError("Try to Retain a null Prefab.");
            return false;
        }
        return RetainLoaded(template);
    }

    /// <summary>
    /// Clones the template at the top level with its own placement; a template this pool loaded gains one reference
    /// that the clone holds until it is gone. Null, logged, for no template. The caller owns the clone.
    /// </summary>
    public GameObject? Instantiate(GameObject? template)
    {
        if (!Engine.Object.IsAlive(template))
        {
            logger.LogError("Try to Instantiate a null Prefab.");
            return null;
        }
        var clone = Engine.Object.Instantiate(template, template.transform.position, template.transform.rotation);
        var reference = ReferenceDict.AddPrefabReference(clone, template);
        clone.GetOrAddComponent<PrefabReferenceHolder>().SetPrefabReference(reference);
        return clone;
    }

    protected override PooledAssetCache<GameObject> CreateCache(AssetID id, bool isSync) =>
        new PrefabCache(id, lookup) { DefaultReleaseAfterFree = defaultReleaseAfterFree, IsSync = isSync };

    protected override WaitLoadPooledAsset<GameObject> CreateWait(PooledAssetCache<GameObject> cache) => new WaitLoadPrefab(cache);
}
