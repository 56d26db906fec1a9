using System.Numerics;
using Engine.Events;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A graphic that stencil masks and rectangular masks act on: it draws with a stencil variant of its material that
/// passes only inside the masks above it, and takes the clip rectangle and culling of the nearest rectangular mask.
/// Main thread.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable, IMaskable, IMaterialModifier
{
    /// <summary>Raised with the new state when the graphic becomes culled (true) or shown (false).</summary>
    public sealed class CullStateChangedEvent : EngineEvent<bool>
    {
    }

    [SerializeField]
    private bool m_Maskable = true;

    [SerializeField]
    private CullStateChangedEvent m_OnCullStateChanged = new();

    protected bool m_ShouldRecalculateStencil = true;
    protected Material? m_MaskMaterial;
    protected int m_StencilValue;
    private RectMask2D? m_ParentMask;
    private bool m_IsMaskingGraphic;
    private readonly Vector3[] corners = new Vector3[4];

    public CullStateChangedEvent onCullStateChanged
    {
        get => m_OnCullStateChanged;
        set => m_OnCullStateChanged = value;
    }

    /// <summary>Whether masks above act on this graphic.</summary>
    public bool maskable
    {
        get => m_Maskable;
        set
        {
            if (value == m_Maskable)
                return;
            m_Maskable = value;
            m_ShouldRecalculateStencil = true;
            SetMaterialDirty();
        }
    }

    /// <summary>True for the graphic of a stencil mask (it writes the stencil rather than testing it).</summary>
    public bool isMaskingGraphic
    {
        get => m_IsMaskingGraphic;
        set
        {
            if (value == m_IsMaskingGraphic)
                return;
            m_IsMaskingGraphic = value;
        }
    }

    /// <summary>The stencil depth computed at the last material rebuild (number of masks above).</summary>
    internal int stencilValue => m_StencilValue;

    /// <summary>The rectangular mask the graphic is registered with.</summary>
    internal RectMask2D? parentMask => m_ParentMask;

    /// <summary>The stencil step: inside <paramref name="depth"/> masks, the variant that draws only where all of them drew.</summary>
    public virtual Material GetModifiedMaterial(Material baseMaterial)
    {
        var toUse = baseMaterial;
        if (m_ShouldRecalculateStencil)
        {
            if (maskable)
            {
                var rootCanvas = MaskUtilities.FindRootSortOverrideCanvas(transform);
                m_StencilValue = MaskUtilities.GetStencilDepth(transform, rootCanvas);
            }
            else
            {
                m_StencilValue = 0;
            }
            m_ShouldRecalculateStencil = false;
        }
        if (m_StencilValue > 0 && !isMaskingGraphic)
        {
            var bits = (1 << m_StencilValue) - 1;
            var maskMaterial = StencilMaterial.Add(toUse, bits, StencilOp.Keep, CompareFunction.Equal, ColorWriteMask.All, bits, 0);
            StencilMaterial.Remove(m_MaskMaterial);
            m_MaskMaterial = maskMaterial;
            toUse = m_MaskMaterial;
        }
        return toUse;
    }

    /// <summary>Culls the graphic when its canvas rectangle lies outside <paramref name="clipRect"/>.</summary>
    public virtual void Cull(Rect clipRect, bool validRect)
    {
        var cull = !validRect || !clipRect.Overlaps(RootCanvasRect(), true);
        UpdateCull(cull);
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect)
            canvasRenderer.EnableRectClipping(clipRect);
        else
            canvasRenderer.DisableRectClipping();
    }

    public virtual void SetClipSoftness(Vector2 clipSoftness) => canvasRenderer.clippingSoftness = clipSoftness;

    public virtual void RecalculateClipping() => UpdateClipParent();

    public virtual void RecalculateMasking()
    {
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        m_ShouldRecalculateStencil = true;
        SetMaterialDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
        if (isMaskingGraphic)
            MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        m_ShouldRecalculateStencil = true;
        SetMaterialDirty();
        UpdateClipParent();
        StencilMaterial.Remove(m_MaskMaterial);
        m_MaskMaterial = null;
        if (isMaskingGraphic)
            MaskUtilities.NotifyStencilStateChanged(this);
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (!isActiveAndEnabled)
            return;
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (!isActiveAndEnabled)
            return;
        m_ShouldRecalculateStencil = true;
        UpdateClipParent();
        SetMaterialDirty();
    }

    private void UpdateCull(bool cull)
    {
        if (canvasRenderer.cull == cull)
            return;
        canvasRenderer.cull = cull;
        m_OnCullStateChanged.Invoke(cull);
        OnCullingChanged();
    }

    private void UpdateClipParent()
    {
        var newParent = maskable && IsActive() ? MaskUtilities.GetRectMaskForClippable(this) : null;
        if (m_ParentMask is not null && (!ReferenceEquals(newParent, m_ParentMask) || !newParent!.IsActive()))
        {
            m_ParentMask.RemoveClippable(this);
            UpdateCull(false);
        }
        if (newParent is not null && newParent.IsActive())
            newParent.AddClippable(this);
        m_ParentMask = newParent;
    }

    private Rect RootCanvasRect()
    {
        rectTransform.GetWorldCorners(corners);
        if (canvas is { } c && c.rootCanvas is { } root)
        {
            var toCanvas = root.transform.worldToLocalMatrix;
            for (var i = 0; i < 4; i++)
                corners[i] = Vector3.Transform(corners[i], toCanvas);
        }
        var min = new Vector2(corners[0].X, corners[0].Y);
        var max = min;
        for (var i = 1; i < 4; i++)
        {
            min = Vector2.Min(min, new Vector2(corners[i].X, corners[i].Y));
            max = Vector2.Max(max, new Vector2(corners[i].X, corners[i].Y));
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }
}
