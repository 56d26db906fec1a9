using Engine;

namespace Vorlune;

/// <summary>
/// Pool of textures: names end in ".png" or ".jpg" (".png" appended otherwise) and are lowered, loads of local
/// bundles are queued (3 in flight plus one per five waiting), idle textures go 15 game seconds after their last
/// holder, one per check once a second, and are unloaded from memory with their bundle reference. The singleton
/// serves the client; scripts may make further pools, each with its own frame listener. Main thread.
/// </summary>
public sealed class TexturePool : QueuedAssetPool<Texture, TexturePool>
{
    private static readonly Logger logger = LogSystem.GetLogger("TexturePool");

    public TexturePool()
        : base(15f, 3)
    {
    }

    protected override Logger PoolLogger => logger;

    protected override string FreeNullText => "Try to free a null Texture.";

    protected override int ReleaseLimit => 1;

    protected override string LoadingCountErrorPrefix => "[TexturePool] loadingCount is occur error ";

    public override AssetID ApplyNameRule(AssetID assetID) => Rename(assetID, ".png", ".png", ".jpg");

    protected override PooledAssetCache<Texture> CreateCache(AssetID id, bool isSync) => new TextureCache(id, lookup) { IsSync = isSync };

    protected override WaitLoadPooledAsset<Texture> CreateWait(PooledAssetCache<Texture> cache) => new WaitLoadTexture(cache);

    protected override void UnloadObject(Texture asset) => PoolAssetLoader.UnloadAsset(asset);

    protected override void OnNegativeCount(PooledAssetCache<Texture> cache) =>
        Debug.LogError(string.Format("[TextureCahce] referenceCount is error {0} {1}", cache.AssetID, cache.ReferenceCount));
}
