using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Base of the head-up-display graphics: laid out, coloured and fed through mesh modifiers like a UI graphic, but drawn
/// by a mesh renderer and mesh filter of its own, with its own copy of the pipeline's HUD material, so the render
/// pipeline draws it like any scene renderer. Changes only mark it dirty in <see cref="HUDContext"/>, which rebuilds it
/// once a frame. Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public abstract partial class HUDGraphic : UIBehaviour
{
    /// <summary>Hidden, never saved, not editable and never unloaded on its own: the graphic owns these objects.</summary>
    protected static readonly HideFlags s_HideFlag = (HideFlags)63;

    /// <summary>One mesh builder shared by every HUD graphic; each rebuild fills it and writes it into its own mesh.</summary>
    protected static readonly VertexHelper s_VertexHelper = new();

    private const float ColorEpsilon = 1e-10f;

    [SerializeField]
    protected Color m_Color = Color.white;

    [NonSerialized]
    protected bool m_SkipMaterialUpdate;

    [NonSerialized]
    protected bool m_SkipLayoutUpdate;

    [NonSerialized]
    private RectTransform? m_RectTransform;

    [NonSerialized]
    private MeshRenderer? m_Renderer;

    [NonSerialized]
    private MeshFilter? m_MeshFilter;

    [NonSerialized]
    private Mesh? m_Mesh;

    [NonSerialized]
    private Canvas? m_Canvas;

    /// <summary>The colour; a change of at least 1e-10 in squared distance rebuilds the vertices.</summary>
    public virtual Color color
    {
        get => m_Color;
        set
        {
            var d = new Vector4(m_Color.r - value.r, m_Color.g - value.g, m_Color.b - value.b, m_Color.a - value.a);
            if (d.LengthSquared() < ColorEpsilon)
                return;
            m_Color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture the material samples: plain white here.</summary>
    public virtual Texture mainTexture => HUDContext.defaultTexture;

    public RectTransform? rectTransform
    {
        get
        {
            if (!IsAlive(m_RectTransform))
                m_RectTransform = GetComponent<RectTransform>();
            return m_RectTransform;
        }
    }

    /// <summary>The nearest active and enabled canvas on this object or above, cached until the hierarchy changes.</summary>
    public Canvas? canvas
    {
        get
        {
            if (!IsAlive(m_Canvas))
                m_Canvas = FindCanvas();
            return m_Canvas;
        }
    }

    /// <summary>The graphic's mesh renderer, taken or added on first use, casting and receiving no shadows, using no probes.</summary>
    public MeshRenderer HUDRenderer
    {
        get
        {
            if (IsAlive(m_Renderer))
                return m_Renderer;
            var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
            renderer.receiveShadows = false;
            renderer.shadowCastingMode = ShadowCastingMode.Off;
            renderer.lightProbeUsage = LightProbeUsage.Off;
            renderer.reflectionProbeUsage = ReflectionProbeUsage.Off;
            renderer.hideFlags = s_HideFlag;
            m_Renderer = renderer;
            SetMaterialDirty();
            return renderer;
        }
    }

    /// <summary>The graphic's mesh filter; one it adds gets a new mesh of its own, one already there is used as it is.</summary>
    public MeshFilter HUDMeshFilter
    {
        get
        {
            if (IsAlive(m_MeshFilter))
                return m_MeshFilter;
            var filter = GetComponent<MeshFilter>();
            if (filter is null)
            {
                filter = gameObject.AddComponent<MeshFilter>();
                m_Mesh = new Mesh { name = "HUD Mesh", hideFlags = s_HideFlag };
                filter.sharedMesh = m_Mesh;
                filter.hideFlags = s_HideFlag;
                m_MeshFilter = filter;
                SetVerticesDirty();
                return filter;
            }
            m_MeshFilter = filter;
            return filter;
        }
    }

    /// <summary>Marks material, layout and vertices dirty, except a material or layout mark that a setter asked to skip once.</summary>
    public virtual void SetAllDirty()
    {
        if (m_SkipMaterialUpdate)
            m_SkipMaterialUpdate = false;
        else
            SetMaterialDirty();
        if (m_SkipLayoutUpdate)
            m_SkipLayoutUpdate = false;
        else
            SetLayoutDirty();
        SetVerticesDirty();
    }

    public virtual void SetMaterialDirty() => HUDContext.Instance.RegisterGraphicForMaterialRebuild(this);

    public virtual void SetLayoutDirty()
    {
        if (IsActive())
            LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    public virtual void SetVerticesDirty() => HUDContext.Instance.RegisterGraphicForVerticesRebuild(this);

    /// <summary>The context's material step: an inactive graphic waits (re-queued every frame) until it is active.</summary>
    public void UpdateMaterial()
    {
        if (!IsActive())
        {
            HUDContext.Instance.RegisterGraphicForMaterialRebuild(this);
            return;
        }
        DoMaterialUpdate();
    }

    /// <summary>
    /// The context's vertices step: fills the shared mesh builder (empty for a negative rect), lets the mesh modifiers
    /// on the object rewrite it, and writes it into the graphic's mesh. An inactive graphic waits until it is active.
    /// </summary>
    public void UpdateVertices()
    {
        if (!IsActive())
        {
            HUDContext.Instance.RegisterGraphicForVerticesRebuild(this);
            return;
        }
        var rt = rectTransform;
        if (rt is not null && rt.rect.width >= 0f && rt.rect.height >= 0f)
            OnPopulateMesh(s_VertexHelper);
        else
            s_VertexHelper.Clear();
        var modifiers = global::ListPool<IMeshModifier>.Get();
        try
        {
            GetComponents(modifiers);
            foreach (var modifier in modifiers)
                modifier.ModifyMesh(s_VertexHelper);
        }
        finally
        {
            global::ListPool<IMeshModifier>.Release(modifiers);
        }
        var mesh = HUDMeshFilter.sharedMesh;
        if (mesh is not null)
            s_VertexHelper.FillMesh(mesh);
        s_VertexHelper.Clear();
    }

    /// <summary>Makes a new material when the renderer has none or its texture is no longer <see cref="mainTexture"/>.</summary>
    protected virtual void DoMaterialUpdate()
    {
        var renderer = HUDRenderer;
        var texture = mainTexture;
        var current = renderer.sharedMaterial;
        if (current is not null && !ReferenceEquals(current.mainTexture, texture))
        {
            HUDContext.Instance.ReleaseMaterial(current);
            renderer.sharedMaterial = null;
        }
        if (renderer.sharedMaterial is null)
            renderer.sharedMaterial = HUDContext.Instance.AcquireMaterial(texture);
    }

    /// <summary>One quad over the pixel-adjusted rect in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0f), c, new Vector2(0f, 0f));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0f), c, new Vector2(0f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0f), c, new Vector2(1f, 1f));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0f), c, new Vector2(1f, 0f));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>Does nothing here; images size themselves to their sprite.</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>The rect, snapped to whole pixels under a pixel-perfect screen-space canvas.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rt = rectTransform;
        if (rt is null)
            return default;
        var c = canvas;
        if (c is null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
            return rt.rect;
        return RectTransformUtility.PixelAdjustRect(rt, c);
    }

    /// <summary>A local point snapped to whole pixels under a pixel-perfect screen-space canvas.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var c = canvas;
        if (c is null || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0f || !c.pixelPerfect)
            return point;
        return RectTransformUtility.PixelAdjustPoint(point, transform, c);
    }

    private Canvas? FindCanvas()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled)
                return c;
        }
        return null;
    }
}
