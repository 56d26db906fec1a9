using Engine;

namespace Vorlune;

/// <summary>Wait handle of a settings object load; see <see cref="WaitLoadPooledAsset{T}"/>.</summary>
public sealed class WaitLoadScriptable : WaitLoadPooledAsset<ScriptableObject>
{
    public WaitLoadScriptable(PooledAssetCache<ScriptableObject> cache)
        : base(cache)
    {
    }
}
