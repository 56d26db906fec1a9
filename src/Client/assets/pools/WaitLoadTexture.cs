using Engine;

namespace Vorlune;

/// <summary>Wait handle of a texture load; see <see cref="WaitLoadPooledAsset{T}"/>.</summary>
public sealed class WaitLoadTexture : WaitLoadPooledAsset<Texture>
{
    public WaitLoadTexture(PooledAssetCache<Texture> cache)
        : base(cache)
    {
    }
}
