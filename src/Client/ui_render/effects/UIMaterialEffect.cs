using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Draws its graphic with the shared "UI/Effect" material of <see cref="MaterialKey"/>, which the effect writers on the
/// object fill (<see cref="UIBlur"/>, <see cref="UIGrayscale"/>, <see cref="UIOverlayTexture"/>, <see cref="UIInnerBevel"/>).
/// Holds at most one reference, taken at the first material rebuild after a key change and given back on the next
/// change or when destroyed. The graphic's own stencil step runs after this one. Main thread.
/// </summary>
public sealed class UIMaterialEffect : MonoBehaviour, IMaterialModifier
{
    private Graphic? graphic;
    private UIEffectMaterialKey materialKey;
    private Material? material;

    /// <summary>The whole key; a different one gives the held material back. Writers mark the graphic dirty after it.</summary>
    public UIEffectMaterialKey MaterialKey
    {
        get => materialKey;
        set
        {
            if (materialKey.Equals(value))
                return;
            materialKey = value;
            ReleaseMaterial();
        }
    }

    /// <summary>The shared material held now, for tests.</summary>
    internal Material? HeldMaterial => material;

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!enabled)
            return baseMaterial;
        if (material is null || !IsAlive(material))
        {
            material = null;
            material = UIEffectMaterials.Get(materialKey);
        }
        return material ?? baseMaterial;
    }

    /// <summary>Marks the graphic's material for rebuilding.</summary>
    public void MarkDirty()
    {
        var g = Graphic;
        if (g is not null)
            g.SetMaterialDirty();
    }

    protected override void Awake() => graphic = GetComponent<Graphic>();

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable() => MarkDirty();

    protected override void OnDestroy() => ReleaseMaterial();

    private Graphic? Graphic
    {
        get
        {
            if (graphic is null || !IsAlive(graphic))
                graphic = GetComponent<Graphic>();
            return graphic;
        }
    }

    private void ReleaseMaterial()
    {
        if (material is null)
            return;
        var held = material;
        material = null;
        UIEffectMaterials.Free(held);
    }
}
