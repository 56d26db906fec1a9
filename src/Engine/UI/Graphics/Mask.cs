using System.Numerics;
using Engine.EventSystems;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A stencil mask: the graphic on its object writes the stencil, the maskable graphics below draw only where it drew,
/// and after them the stencil is restored (the renderer's pop material). Pointer rays outside its rectangle do not reach
/// the graphics below. Stencil variants are shared through <see cref="StencilMaterial"/>. Up to eight nested masks.
/// Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    [SerializeField]
    private bool m_ShowMaskGraphic = true;

    private RectTransform? m_RectTransform;
    private Graphic? m_Graphic;
    private Material? m_MaskMaterial;
    private Material? m_UnmaskMaterial;

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)transform;

    /// <summary>Whether the mask's own graphic shows (it always writes the stencil).</summary>
    public bool showMaskGraphic
    {
        get => m_ShowMaskGraphic;
        set
        {
            if (m_ShowMaskGraphic == value)
                return;
            m_ShowMaskGraphic = value;
            graphic?.SetMaterialDirty();
        }
    }

    /// <summary>The graphic on the mask's object, whose shape is the mask.</summary>
    public Graphic? graphic => IsAlive(m_Graphic) ? m_Graphic : m_Graphic = GetComponent<Graphic>();

    /// <summary>Active with a graphic to mask by.</summary>
    public virtual bool MaskEnabled() => IsActive() && graphic is not null;

    public virtual bool IsRaycastLocationValid(Vector2 sp, IUICamera? eventCamera)
    {
        if (!isActiveAndEnabled)
            return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }

    /// <summary>The stencil-writing variant of the graphic's material, and the restoring variant as its pop material.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled())
            return baseMaterial;
        var rootSortCanvas = MaskUtilities.FindRootSortOverrideCanvas(transform);
        var stencilDepth = MaskUtilities.GetStencilDepth(transform, rootSortCanvas);
        if (stencilDepth >= 8)
        {
            Debug.LogWarning("[Mask] Attempting to use a stencil mask with depth > 8", gameObject);
            return baseMaterial;
        }
        var bit = 1 << stencilDepth;
        var colorMask = m_ShowMaskGraphic ? ColorWriteMask.All : 0;
        Material maskMaterial;
        Material unmaskMaterial;
        if (bit == 1)
        {
            maskMaterial = StencilMaterial.Add(baseMaterial, 1, StencilOp.Replace, CompareFunction.Always, colorMask);
            unmaskMaterial = StencilMaterial.Add(baseMaterial, 1, StencilOp.Zero, CompareFunction.Always, 0);
        }
        else
        {
            maskMaterial = StencilMaterial.Add(baseMaterial, bit | (bit - 1), StencilOp.Replace, CompareFunction.Equal, colorMask, bit - 1, bit | (bit - 1));
            unmaskMaterial = StencilMaterial.Add(baseMaterial, bit - 1, StencilOp.Replace, CompareFunction.Equal, 0, bit - 1, bit | (bit - 1));
        }
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = maskMaterial;
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_UnmaskMaterial = unmaskMaterial;
        var renderer = graphic!.canvasRenderer;
        renderer.hasPopInstruction = true;
        renderer.popMaterialCount = 1;
        renderer.SetPopMaterial(m_UnmaskMaterial, 0);
        return m_MaskMaterial;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (graphic is { } g)
        {
            g.canvasRenderer.hasPopInstruction = true;
            g.SetMaterialDirty();
            if (g is MaskableGraphic maskable)
                maskable.isMaskingGraphic = true;
        }
        MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (graphic is { } g)
        {
            g.SetMaterialDirty();
            g.canvasRenderer.hasPopInstruction = false;
            g.canvasRenderer.popMaterialCount = 0;
            if (g is MaskableGraphic maskable)
                maskable.isMaskingGraphic = false;
        }
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        StencilMaterial.Remove(m_UnmaskMaterial);
        m_UnmaskMaterial = null;
        MaskUtilities.NotifyStencilStateChanged(this);
    }
}
