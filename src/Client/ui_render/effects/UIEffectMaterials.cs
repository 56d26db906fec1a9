using Engine;

namespace Vorlune;

/// <summary>
/// The reference-counted "UI/Effect" materials, one per distinct <see cref="UIEffectMaterialKey"/>, shared by every
/// graphic whose effects give that key. A material lives from the first <see cref="Get"/> of its key until its count
/// falls back to 0. Main thread; no lock.
/// </summary>
public static class UIEffectMaterials
{
    private static readonly Dictionary<UIEffectMaterialKey, MaterialRef> materials = [];
    private static readonly Dictionary<Material, UIEffectMaterialKey> lookup = new(ReferenceEqualityComparer.Instance);

    /// <summary>One shared material and the number of effect components holding it.</summary>
    public sealed class MaterialRef
    {
        private readonly Material material;

        internal MaterialRef(Material material) => this.material = material;

        public Material Material => material;

        public int RefCount { get; set; } = 1;
    }

    /// <summary>Forwards to the key's own equality and hash.</summary>
    public sealed class MaterialKeyComparer : IEqualityComparer<UIEffectMaterialKey>
    {
        public bool Equals(UIEffectMaterialKey x, UIEffectMaterialKey y) => x.Equals(y);

        public int GetHashCode(UIEffectMaterialKey obj) => obj.GetHashCode();
    }

    /// <summary>Number of live shared materials, for tests.</summary>
    internal static int Count => materials.Count;

    /// <summary>The reference count of a shared material (0 when the registry does not hold it), for tests.</summary>
    internal static int RefCountOf(Material material) =>
        lookup.TryGetValue(material, out var key) && materials.TryGetValue(key, out var r) ? r.RefCount : 0;

    /// <summary>The shared material for <paramref name="key"/>, taking one reference; null when the key needs none or the shader is missing.</summary>
    public static Material? Get(UIEffectMaterialKey key)
    {
        if (materials.TryGetValue(key, out var existing))
        {
            if (Engine.Object.IsAlive(existing.Material))
            {
                existing.RefCount++;
                return existing.Material;
            }
            // A runtime reset destroyed it behind the registry's back: make it again.
            materials.Remove(key);
            lookup.Remove(existing.Material);
        }
        var material = key.CreateMaterial();
        if (material is null)
            return null;
        materials[key] = new MaterialRef(material);
        lookup[material] = key;
        return material;
    }

    /// <summary>Gives back one reference of a material from <see cref="Get"/>; the last one destroys it.</summary>
    public static void Free(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (!lookup.TryGetValue(material, out var key))
        {
            Debug.LogError("Can not find the material key.");
            return;
        }
        if (!materials.TryGetValue(key, out var reference))
        {
            Debug.LogError("Can not find the material reference.");
            return;
        }
        reference.RefCount--;
        if (reference.RefCount > 0)
            return;
        if (Application.isPlaying)
            Engine.Object.Destroy(material);
        else
            Engine.Object.DestroyImmediate(material);
        materials.Remove(key);
        lookup.Remove(material);
    }
}
