using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic builds its mesh and material when marked dirty, in the per-frame
/// rebuild (layout first, then graphics): <see cref="OnPopulateMesh"/> fills a <see cref="VertexHelper"/>, the mesh
/// modifiers on the object rewrite it in component order, and the result goes to the object's
/// <see cref="CanvasRenderer"/>; the material passes through the material modifiers in component order, the graphic's
/// own (stencil) step last. A graphic that is a ray cast target catches pointer events over its rectangle. Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
[RequireComponent(typeof(CanvasRenderer))]
public abstract class Graphic : UIBehaviour, ICanvasElement
{
    private static readonly VertexHelper s_VertexHelper = new();

    [SerializeField]
    protected Material? m_Material;

    [SerializeField]
    private Color m_Color = Color.white;

    [SerializeField]
    private bool m_RaycastTarget = true;

    [SerializeField]
    private Vector4 m_RaycastPadding;

    protected bool m_SkipLayoutUpdate;
    protected bool m_SkipMaterialUpdate;

    private RectTransform? m_RectTransform;
    private CanvasRenderer? m_CanvasRenderer;
    private Canvas? m_Canvas;
    private bool m_VertsDirty;
    private bool m_MaterialDirty;
    private Action? m_OnDirtyLayoutCallback;
    private Action? m_OnDirtyVertsCallback;
    private Action? m_OnDirtyMaterialCallback;
    private readonly ColorTweenRunner m_ColorTweenRunner = new();

    protected Graphic() => m_ColorTweenRunner.Init(this);

    /// <summary>The material graphics use when they set none (the canvas default).</summary>
    public static Material defaultGraphicMaterial => Canvas.GetDefaultCanvasMaterial();

    /// <summary>The base colour; multiplies the texture. Setting it rebuilds the mesh.</summary>
    public virtual Color color
    {
        get => m_Color;
        set
        {
            if (m_Color == value)
                return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer rays stop at this graphic.</summary>
    public virtual bool raycastTarget
    {
        get => m_RaycastTarget;
        set
        {
            if (value == m_RaycastTarget)
                return;
            if (m_RaycastTarget)
                GraphicRegistry.UnregisterRaycastGraphicForCanvas(canvas!, this);
            m_RaycastTarget = value;
            if (m_RaycastTarget && isActiveAndEnabled)
                GraphicRegistry.RegisterRaycastGraphicForCanvas(canvas!, this);
        }
    }

    /// <summary>Shrinks (positive) or grows (negative) the ray cast area: left, bottom, right, top.</summary>
    public Vector4 raycastPadding
    {
        get => m_RaycastPadding;
        set => m_RaycastPadding = value;
    }

    /// <summary>Position in the root canvas's draw order (later draws in front); -1 when not drawn (inactive, no canvas).</summary>
    public int depth => DrawOrder.Of(canvasRenderer, canvas);

    public RectTransform rectTransform => m_RectTransform ??= (RectTransform)transform;

    /// <summary>The nearest enabled canvas on this object or above.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!IsAlive(m_Canvas))
                CacheCanvas();
            return m_Canvas;
        }
    }

    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (!IsAlive(m_CanvasRenderer))
                m_CanvasRenderer = GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();
            return m_CanvasRenderer;
        }
    }

    /// <summary>The material a graphic uses when it sets none.</summary>
    public virtual Material defaultMaterial => defaultGraphicMaterial;

    /// <summary>The graphic's own material (its default when none is set).</summary>
    public virtual Material material
    {
        get => m_Material is not null && IsAlive(m_Material) ? m_Material : defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value))
                return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every material modifier on the object, then the graphic's own stencil step.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var current = material;
            var modifiers = ListPool<IMaterialModifier>.Get();
            try
            {
                GetComponents(modifiers);
                foreach (var modifier in modifiers)
                {
                    if (!ReferenceEquals(modifier, this))
                        current = modifier.GetModifiedMaterial(current);
                }
            }
            finally
            {
                ListPool<IMaterialModifier>.Release(modifiers);
            }
            if (this is IMaterialModifier self)
                current = self.GetModifiedMaterial(current);
            return current;
        }
    }

    /// <summary>The texture the graphic draws (white for plain graphics).</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    /// <summary>Marks layout, material and mesh for the next rebuild.</summary>
    public virtual void SetAllDirty()
    {
        if (m_SkipLayoutUpdate)
            m_SkipLayoutUpdate = false;
        else
            SetLayoutDirty();
        if (m_SkipMaterialUpdate)
            m_SkipMaterialUpdate = false;
        else
            SetMaterialDirty();
        SetVerticesDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive())
            return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        m_OnDirtyLayoutCallback?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive())
            return;
        m_VertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        m_OnDirtyVertsCallback?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive())
            return;
        m_MaterialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        m_OnDirtyMaterialCallback?.Invoke();
    }

    public void RegisterDirtyLayoutCallback(Action action) => m_OnDirtyLayoutCallback += action;

    public void UnregisterDirtyLayoutCallback(Action action) => m_OnDirtyLayoutCallback -= action;

    public void RegisterDirtyVerticesCallback(Action action) => m_OnDirtyVertsCallback += action;

    public void UnregisterDirtyVerticesCallback(Action action) => m_OnDirtyVertsCallback -= action;

    public void RegisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterialCallback += action;

    public void UnregisterDirtyMaterialCallback(Action action) => m_OnDirtyMaterialCallback -= action;

    /// <summary>The rebuild step: in PreRender, the dirty mesh and material are rebuilt. Culled graphics wait until shown.</summary>
    public virtual void Rebuild(CanvasUpdate update)
    {
        if (canvasRenderer.cull)
            return;
        if (update != CanvasUpdate.PreRender)
            return;
        if (m_VertsDirty)
        {
            UpdateGeometry();
            m_VertsDirty = false;
        }
        if (m_MaterialDirty)
        {
            UpdateMaterial();
            m_MaterialDirty = false;
        }
    }

    public virtual void LayoutComplete()
    {
    }

    public virtual void GraphicUpdateComplete()
    {
    }

    /// <summary>Sends the material and texture to the canvas renderer.</summary>
    protected virtual void UpdateMaterial()
    {
        if (!IsActive())
            return;
        canvasRenderer.materialCount = 1;
        canvasRenderer.SetMaterial(materialForRendering, 0);
        canvasRenderer.SetTexture(mainTexture);
    }

    /// <summary>Generates the mesh, runs the mesh modifiers and sends it to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        var r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f)
            OnPopulateMesh(s_VertexHelper);
        else
            s_VertexHelper.Clear();
        var modifiers = ListPool<IMeshModifier>.Get();
        try
        {
            GetComponents(modifiers);
            foreach (var modifier in modifiers)
                modifier.ModifyMesh(s_VertexHelper);
        }
        finally
        {
            ListPool<IMeshModifier>.Release(modifiers);
        }
        canvasRenderer.SetVertices(s_VertexHelper.Vertices, s_VertexHelper.Indices);
        s_VertexHelper.Clear();
    }

    /// <summary>Fills the mesh: a quad over the rectangle, corners (xMin, yMin), (xMin, yMax), (xMax, yMax), (xMax, yMin).</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        var v = new Vector4(r.x, r.y, r.x + r.width, r.y + r.height);
        Color32 color32 = color;
        vh.Clear();
        vh.AddVert(new Vector3(v.X, v.Y, 0f), color32, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(v.X, v.W, 0f), color32, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(v.Z, v.W, 0f), color32, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(v.Z, v.Y, 0f), color32, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Makes the graphic its natural size (the sprite's or texture's for images).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>
    /// Whether a pointer at <paramref name="sp"/> may hit this graphic: the ray cast filters on this object and above
    /// (canvas groups, masks, hit-test filters) must all let it through, up to a canvas that overrides sorting.
    /// </summary>
    public virtual bool Raycast(Vector2 sp, IUICamera? eventCamera)
    {
        if (!isActiveAndEnabled)
            return false;
        var components = ListPool<Component>.Get();
        try
        {
            var ignoreParentGroups = false;
            var continueTraversal = true;
            for (var t = transform; t is not null; t = continueTraversal ? t.parent : null)
            {
                t.gameObject.GetComponents(components);
                foreach (var component in components)
                {
                    if (component is Canvas c && c.isActiveAndEnabled && c.overrideSorting)
                        continueTraversal = false;
                    if (component is not ICanvasRaycastFilter filter)
                        continue;
                    if (component is Behaviour { isActiveAndEnabled: false })
                        continue;
                    var valid = true;
                    if (component is CanvasGroup group)
                    {
                        if (!ignoreParentGroups && group.ignoreParentGroups)
                        {
                            ignoreParentGroups = true;
                            valid = filter.IsRaycastLocationValid(sp, eventCamera);
                        }
                        else if (!ignoreParentGroups)
                        {
                            valid = filter.IsRaycastLocationValid(sp, eventCamera);
                        }
                    }
                    else
                    {
                        valid = filter.IsRaycastLocationValid(sp, eventCamera);
                    }
                    if (!valid)
                        return false;
                }
            }
            return true;
        }
        finally
        {
            ListPool<Component>.Release(components);
        }
    }

    /// <summary>A local point moved onto whole screen pixels when the canvas is pixel perfect.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var c = canvas;
        if (c is null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
            return point;
        return RectTransformUtility.PixelAdjustPoint(point, transform, c);
    }

    /// <summary>The rectangle with its corners on whole screen pixels when the canvas is pixel perfect.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var c = canvas;
        if (c is null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
            return rectTransform.rect;
        return RectTransformUtility.PixelAdjustRect(rectTransform, c);
    }

    /// <summary>Fades the renderer's tint (not <see cref="color"/>) to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha)
            return;
        var current = canvasRenderer.GetColor();
        if (current == targetColor)
        {
            m_ColorTweenRunner.StopTween();
            return;
        }
        var mode = useRGB && useAlpha ? ColorTweenRunner.Mode.All : useRGB ? ColorTweenRunner.Mode.RGB : ColorTweenRunner.Mode.Alpha;
        m_ColorTweenRunner.Start(current, targetColor, mode, duration, ignoreTimeScale, canvasRenderer.SetColor);
    }

    /// <summary>Fades the renderer's alpha to <paramref name="alpha"/> over <paramref name="duration"/> seconds.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Called when the culling state changed; a shown graphic with pending changes queues its rebuild.</summary>
    public virtual void OnCullingChanged()
    {
        if (!canvasRenderer.cull && (m_VertsDirty || m_MaterialDirty))
            CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>Queues a full rebuild (for when something the mesh depends on changed outside the graphic).</summary>
    public virtual void OnRebuildRequested() => SetAllDirty();

    protected override void OnEnable()
    {
        base.OnEnable();
        UISystem.CanvasGroupsChanged(transform);
        CacheCanvas();
        GraphicRegistry.RegisterGraphicForCanvas(canvas!, this);
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        m_ColorTweenRunner.StopTween();
        UISystem.CanvasGroupsChanged(transform);
        GraphicRegistry.DisableGraphicForCanvas(canvas!, this);
        CanvasUpdateRegistry.DisableCanvasElementForRebuild(this);
        canvasRenderer.Clear();
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        GraphicRegistry.UnregisterGraphicForCanvas(m_Canvas!, this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        base.OnDestroy();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        if (!gameObject.activeInHierarchy)
            return;
        if (CanvasUpdateRegistry.IsRebuildingLayout())
        {
            SetVerticesDirty();
        }
        else
        {
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        var previous = m_Canvas;
        m_Canvas = null;
        if (!IsActive())
        {
            GraphicRegistry.UnregisterGraphicForCanvas(previous!, this);
            return;
        }
        CacheCanvas();
        if (!ReferenceEquals(previous, m_Canvas))
            GraphicRegistry.UnregisterGraphicForCanvas(previous!, this);
        GraphicRegistry.RegisterGraphicForCanvas(canvas!, this);
        SetAllDirty();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        var previous = m_Canvas;
        m_Canvas = null;
        if (!IsActive())
        {
            GraphicRegistry.UnregisterGraphicForCanvas(previous!, this);
            return;
        }
        CacheCanvas();
        if (!ReferenceEquals(previous, m_Canvas))
        {
            GraphicRegistry.UnregisterGraphicForCanvas(previous!, this);
            GraphicRegistry.RegisterGraphicForCanvas(m_Canvas!, this);
        }
    }

    protected override void OnDidApplyAnimationProperties() => SetAllDirty();

    private void CacheCanvas()
    {
        m_Canvas = null;
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled)
            {
                m_Canvas = c;
                return;
            }
        }
    }
}
