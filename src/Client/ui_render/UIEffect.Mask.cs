/*
 * Makes an effect's renderers obey the stencil mask above them. When a graphic update completes,
 * the stencil values of m_MaskMaterial are copied to the renderers' material clones and the mask's
 * own pop step is switched off. A ClearMaskGraphic under the mask takes over the clearing, and
 * effects below the same mask share it. UIEffect adds or removes that graphic on enable, disable,
 * re-parenting and a change of mask support.
 */
using Engine;
using Engine.UI;

public partial class UIEffect
{
    private const string ClearMaskName = "ClearMask";

    public override void GraphicUpdateComplete()
    {
        base.GraphicUpdateComplete();
        if (!m_IsSupportMask || m_MaskMaterial is not { } uiMaterial)
            return;
        if (NearestMask(transform, activeOnly: false) is not { } mask || mask.graphic is not { } maskGraphic)
            return;
        var maskRenderer = maskGraphic.canvasRenderer;
        // With the pop already at zero there is nothing to take over, so nothing is copied until
        // the count is positive again.
        if (maskRenderer.popMaterialCount <= 0)
            return;
        // The clear-mask graphic clears the stencil after the effect; the mask's own restore would clear it before.
        maskRenderer.popMaterialCount = 0;
        maskRenderer.hasPopInstruction = false;
        var ids = StencilIds;
        foreach (var clone in CloneList())
        {
            foreach (var id in ids)
            {
                if (uiMaterial.HasProperty(id) && clone.HasProperty(id))
                    clone.SetFloat(id, uiMaterial.GetFloat(id));
            }
        }
        // Stops ResumeSharedMaterials from giving the clones back until ResumeClipAndMask resets
        // the flag.
        isMasked = true;
    }

    private void AddClearMaskGraphic()
    {
        if (!m_IsSupportMask)
            return;
        if (NearestMask(transform, activeOnly: true) is not { } mask)
            return;
        // Inactive graphics count too, so a second effect under this mask makes none and its own
        // field stays null.
        var existing = mask.GetComponentInChildren<ClearMaskGraphic>(true);
        // A graphic held from a former mask is not the one found here, so it is destroyed first.
        if (clearMaskGraphic is not null && !ReferenceEquals(clearMaskGraphic, existing))
        {
            if (IsAlive(clearMaskGraphic))
                Destroy(clearMaskGraphic.gameObject);
            clearMaskGraphic = null;
        }
        if (existing is not null)
            return;
        var go = new GameObject(ClearMaskName);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(mask.transform, false);
        rect.anchorMin = System.Numerics.Vector2.Zero;
        rect.anchorMax = System.Numerics.Vector2.One;
        rect.offsetMin = System.Numerics.Vector2.Zero;
        rect.offsetMax = System.Numerics.Vector2.Zero;
        // Its own canvas takes an order of the band after the masked effects, so the clearing draws after them.
        go.AddComponent<Canvas>();
        clearMaskGraphic = go.AddComponent<ClearMaskGraphic>();
        go.AddComponent<UIOverrideOrder>();
        mask.enabled = false;
        mask.enabled = true;
    }

    private void RemoveClearMaskGraphic()
    {
        if (!m_IsSupportMask && !IsAlive(clearMaskGraphic))
            return;
        // The effect that made the graphic may have left first: the last mask-supporting effect under the mask removes it.
        var graphic = IsAlive(clearMaskGraphic) ? clearMaskGraphic : NearestMask(transform, activeOnly: true)?.GetComponentInChildren<ClearMaskGraphic>(true);
        if (graphic is null || graphic.transform.parent is not { } parent)
            return;
        // Starts at the graphic's parent because this effect may already sit under another mask
        // when re-parenting calls this.
        if (NearestMask(parent, activeOnly: true) is not { } mask)
            return;
        var effects = ListPool<UIEffect>.Get();
        try
        {
            mask.GetComponentsInChildren(false, effects);
            foreach (var effect in effects)
            {
                // One other enabled effect with mask support keeps the graphic; the finally block
                // still returns the pooled list.
                if (effect.m_IsSupportMask && !ReferenceEquals(effect, this) && effect.isActiveAndEnabled)
                    return;
            }
        }
        finally
        {
            ListPool<UIEffect>.Release(effects);
        }
        Destroy(graphic.gameObject);
        clearMaskGraphic = null;
        mask.enabled = false;
        mask.enabled = true;
    }

    /// <summary>The nearest stencil mask on <paramref name="transform"/> or above (only an active one when asked).</summary>
    private static Mask? NearestMask(Transform transform, bool activeOnly)
    {
        // The walk ends at the nearest live mask: if that one is inactive and activeOnly is set,
        // the result is null even when an active mask sits higher up.
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<Mask>() is { } mask && IsAlive(mask))
                return !activeOnly || mask.isActiveAndEnabled ? mask : null;
        }
        return null;
    }
}
