using Engine;

namespace Vorlune;

/// <summary>
/// Base of the components that write their own fields into the <see cref="UIMaterialEffect"/> key of their object:
/// copy the key, overwrite the writer's fields, assign it back and mark the graphic's material dirty. Main thread.
/// </summary>
public abstract class UIMaterialEffectWriter : MonoBehaviour
{
    private UIMaterialEffect? materialEffect;

    /// <summary>Rewrites the writer's fields of a key copy.</summary>
    protected delegate void KeyWriter(UIMaterialEffectWriter writer, ref UIEffectMaterialKey key);

    /// <summary>Pushes this writer's fields into the key of its object's <see cref="UIMaterialEffect"/> (added when missing).</summary>
    public abstract void Refresh();

    /// <summary>The effect component, found or added on first use.</summary>
    protected UIMaterialEffect MaterialEffect
    {
        get
        {
            if (materialEffect is null || !IsAlive(materialEffect))
                materialEffect = this.GetOrAddComponent<UIMaterialEffect>();
            return materialEffect;
        }
    }

    /// <summary>The object's effect component without adding one; null when there is none.</summary>
    protected UIMaterialEffect? ExistingMaterialEffect
    {
        get
        {
            if (materialEffect is null || !IsAlive(materialEffect))
                materialEffect = GetComponent<UIMaterialEffect>();
            return materialEffect;
        }
    }

    protected void Write(KeyWriter writer) => Write(MaterialEffect, writer);

    protected void Write(UIMaterialEffect effect, KeyWriter writer)
    {
        var key = effect.MaterialKey;
        writer(this, ref key);
        effect.MaterialKey = key;
        effect.MarkDirty();
    }
}
