using Engine;

namespace Vorlune;

/// <summary>Wait handle of a material load; see <see cref="WaitLoadPooledAsset{T}"/>.</summary>
public sealed class WaitLoadMaterial : WaitLoadPooledAsset<Material>
{
    public WaitLoadMaterial(PooledAssetCache<Material> cache)
        : base(cache)
    {
    }
}
