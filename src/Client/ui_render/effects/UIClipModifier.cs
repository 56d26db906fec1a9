using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Draws its graphic with a copy of the incoming material that has "ENABLE_UI_CLIP" on. Keeps one copy per source
/// material and destroys it when the source changes, or when this component is disabled or destroyed. Main thread.
/// </summary>
public sealed class UIClipModifier : MonoBehaviour, IMaterialModifier
{
    internal const string ClipKeyword = "ENABLE_UI_CLIP";

    private Material? source;
    private Material? copy;

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!isActiveAndEnabled)
            return baseMaterial;
        if (!ReferenceEquals(source, baseMaterial) || copy is null || !IsAlive(copy))
        {
            DropCopy();
            source = baseMaterial;
            copy = new Material(baseMaterial) { name = baseMaterial.name + " (clip)" };
            copy.EnableKeyword(ClipKeyword);
        }
        return copy;
    }

    protected override void OnEnable() => MarkDirty();

    protected override void OnDisable()
    {
        DropCopy();
        MarkDirty();
    }

    protected override void OnDestroy() => DropCopy();

    private void MarkDirty()
    {
        if (GetComponent<Graphic>() is { } graphic && IsAlive(graphic))
            graphic.SetMaterialDirty();
    }

    private void DropCopy()
    {
        if (copy is not null && IsAlive(copy))
            Destroy(copy);
        copy = null;
        source = null;
    }
}
