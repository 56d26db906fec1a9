using Engine;

namespace Vorlune;

/// <summary>Wait handle of a template load; see <see cref="WaitLoadPooledAsset{T}"/>.</summary>
public sealed class WaitLoadPrefab : WaitLoadPooledAsset<GameObject>
{
    public WaitLoadPrefab(PooledAssetCache<GameObject> cache)
        : base(cache)
    {
    }
}
