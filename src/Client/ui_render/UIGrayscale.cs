using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Greys the graphic on its object: level 0 draws it as it is, 255 as its luminance, through the "_GrayScale" float
/// of the UI shader on a material of this component's own (the shared one is never written). Main thread.
/// </summary>
public sealed class UIGrayscale : MonoBehaviour, IMaterialModifier
{
    private static readonly int GrayScaleId = Shader.PropertyToID("_GrayScale");

    [SerializeField]
    private int grayScale;

    private Material? baseMaterial;
    private Material? greyMaterial;

    /// <summary>The grey level, 0 to 255 (clamped); writing a new level refreshes the graphic.</summary>
    public int GrayScale
    {
        get => grayScale;
        set
        {
            value = Math.Clamp(value, 0, 255);
            if (grayScale == value)
                return;
            grayScale = value;
            Refresh();
        }
    }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (grayScale == 0 || !isActiveAndEnabled)
            return baseMaterial;
        if (!ReferenceEquals(this.baseMaterial, baseMaterial) || !Engine.Object.IsAlive(greyMaterial))
        {
            DropMaterial();
            this.baseMaterial = baseMaterial;
            greyMaterial = new Material(baseMaterial) { name = baseMaterial.name + " (grey)" };
        }
        greyMaterial.SetFloat(GrayScaleId, grayScale / 255f);
        return greyMaterial;
    }

    protected override void Awake() => Refresh();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    protected override void OnDestroy()
    {
        grayScale = 0;
        Refresh();
        DropMaterial();
    }

    /// <summary>Marks the graphic's material dirty so the next canvas update takes the level.</summary>
    public void Refresh()
    {
        if (GetComponent<Graphic>() is { } graphic && Engine.Object.IsAlive(graphic))
            graphic.SetMaterialDirty();
    }

    private void DropMaterial()
    {
        if (Engine.Object.IsAlive(greyMaterial))
            Destroy(greyMaterial);
        greyMaterial = null;
        baseMaterial = null;
    }
}
