using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Clears a stencil mask after the masked effects: it draws over its rectangle with the shared stencil variant that
/// zeroes stencil bit 1 and paints no colour. Made by <see cref="UIEffect"/> under the mask. Main thread.
/// </summary>
public class ClearMaskGraphic : Graphic, IMaterialModifier
{
    [NonSerialized] private Material? m_UnmaskMaterial;

    /// <summary>The stencil variant it holds now, if any.</summary>
    public Material? UnmaskMaterial => m_UnmaskMaterial;

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        var variant = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, 0);
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_UnmaskMaterial = variant;
        return variant;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_UnmaskMaterial = null;
    }
}
