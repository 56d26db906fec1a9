/*
 * Ties a HUD graphic to its engine callbacks: enabling creates or shows the renderer and filter,
 * disabling hides the renderer, and destroying hands them back to HUDContext. Size and parent
 * changes only mark work for a later rebuild or drop the cached canvas.
 */
using Engine;
using Engine.UI;

public abstract partial class HUDGraphic
{
    protected override void OnEnable()
    {
        base.OnEnable();
        HUDRenderer.enabled = true;
        _ = HUDMeshFilter;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected override void OnDisable()
    {
        // Reads the field, not HUDRenderer, whose getter would add a renderer just to disable it.
        if (IsAlive(m_Renderer))
            m_Renderer.enabled = false;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// Runs before the move, so the old parent's layout is marked; OnTransformParentChanged marks
    /// the new one.
    /// </summary>
    protected override void OnBeforeTransformParentChanged() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    protected override void OnTransformParentChanged()
    {
        m_Canvas = null;
        SetLayoutDirty();
    }

    protected override void OnCanvasHierarchyChanged() => m_Canvas = null;

    /// <summary>
    /// Gives the material back at once; the renderer and filter wait for the context's next rebuild, and the mesh the
    /// graphic made goes with its filter.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        var context = HUDContext.Instance;
        // Unregistering precedes the teardown, so no queued rebuild is left to recreate the parts.
        context.UnRegisterGraphicForRebuild(this);
        if (m_Renderer is not null)
        {
            context.ReleaseMaterial(m_Renderer.sharedMaterial);
            if (IsAlive(m_Renderer))
                m_Renderer.sharedMaterial = null;
            context.DelayDestroyMeshRenderer(m_Renderer);
            m_Renderer = null;
        }
        if (m_MeshFilter is not null)
        {
            context.DelayDestroyMeshFilter(m_MeshFilter);
            m_MeshFilter = null;
        }
        if (m_Mesh is not null)
        {
            HUDContext.DestroyObject(m_Mesh);
            m_Mesh = null;
        }
    }
}
