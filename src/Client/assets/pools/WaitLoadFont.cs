using Engine;

namespace Vorlune;

/// <summary>Wait handle of a font load; see <see cref="WaitLoadPooledAsset{T}"/>.</summary>
public sealed class WaitLoadFont : WaitLoadPooledAsset<Font>
{
    public WaitLoadFont(PooledAssetCache<Font> cache)
        : base(cache)
    {
    }
}
