using Engine;

namespace Vorlune;

/// <summary>Wait handle of a sprite load; see <see cref="WaitLoadPooledAsset{T}"/>.</summary>
public sealed class WaitLoadSprite : WaitLoadPooledAsset<Sprite>
{
    public WaitLoadSprite(PooledAssetCache<Sprite> cache)
        : base(cache)
    {
    }
}
