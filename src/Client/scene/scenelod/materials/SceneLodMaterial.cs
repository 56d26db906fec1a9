using Engine;

namespace Tev.Rendering.SRP.SceneModule;

/// <summary>
/// A shared LOD material, registered with the resource manager under the material's object id while renderers use
/// it. Pooled. Main thread.
/// </summary>
public sealed class SceneLodMaterial
{
    private static readonly ObjectPool<SceneLodMaterial> s_Pool = new(record => record.Clear());

    /// <summary>The LOD material this record serves.</summary>
    public Material? material { get; private set; }

    /// <summary>A record for the material, from the pool.</summary>
    internal static SceneLodMaterial Take(Material material)
    {
        var record = s_Pool.Get();
        record.material = material;
        return record;
    }

    /// <summary>Back to the pool.</summary>
    public void Release() => s_Pool.Release(this);

    private void Clear() => material = null;
}
