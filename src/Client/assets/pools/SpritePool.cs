using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Process-wide pool of sprites: names end in ".png" and are lowered, loads of local bundles are queued (4 in
/// flight plus one per five waiting), idle sprites go 30 game seconds after their last holder, at most 5 per check
/// once a second. Main thread.
/// </summary>
public sealed class SpritePool : QueuedAssetPool<Sprite, SpritePool>
{
    private static readonly Logger logger = LogSystem.GetLogger("SpritePool");

    public SpritePool()
        : base(30f, 4)
    {
    }

    protected override Logger PoolLogger => logger;

    protected override string FreeNullText => "Try to free a null Sprite.";

    protected override int ReleaseLimit => 5;

    protected override string LoadingCountErrorPrefix => "[SpritePool] loadingCount is occur error ";

    public override AssetID ApplyNameRule(AssetID assetID) => Rename(assetID, ".png", ".png");

    /// <summary>One more reference on a sprite this pool loaded; false for other sprites.</summary>
    public bool Retain(Sprite? sprite)
    {
        if (!Engine.Object.IsAlive(sprite))
        {
            logger.LogError("Try to Retain a null sprite.");
            return false;
        }
        return RetainLoaded(sprite);
    }

    /// <summary>
    /// Shows the sprite on the image and ties one reference to the image: it is given back when the image shows
    /// another sprite this way or when the image is gone. Does nothing when either is null.
    /// </summary>
    public void SetImageSprite(Image? image, Sprite? sprite)
    {
        if (!Engine.Object.IsAlive(image) || !Engine.Object.IsAlive(sprite))
            return;
        var reference = ReferenceDict.AddSpriteReference(image, sprite);
        image.sprite = sprite;
        image.gameObject.GetOrAddComponent<SpriteReferenceHolder>().SetSpriteReference(reference);
    }

    public bool CheckCanLoadSprite(GameObject? gameObject, AssetID assetID) => true;

    protected override PooledAssetCache<Sprite> CreateCache(AssetID id, bool isSync) =>
        new SpriteCache(id, lookup) { DefaultReleaseAfterFree = defaultReleaseAfterFree, IsSync = isSync };

    protected override WaitLoadPooledAsset<Sprite> CreateWait(PooledAssetCache<Sprite> cache) => new WaitLoadSprite(cache);

    protected override void OnNegativeCount(PooledAssetCache<Sprite> cache) =>
        Debug.LogError(string.Format("[SpriteCache] referenceCount is error {0} {1}", cache.AssetID, cache.ReferenceCount));
}
