using Engine;
using Engine.UI;

/// <summary>
/// The root of a particle or mesh effect shown inside a UI panel. It is a maskable graphic that draws nothing, so that
/// the UI treats the effect as a member of the panel: it joins the panel's sorting-order group and gives the effect's
/// renderers orders from the band (keeping their authored layering), follows rectangular clip masks and stencil masks,
/// fades with the panel's canvas groups, can draw over all depth and can keep simulating while game time is paused.
/// Per-effect material changes go to clones from <see cref="MaterialMgr"/>, given back as soon as none is in force.
/// Main thread.
/// </summary>
public partial class UIEffect : MaskableGraphic, IOverrideOrder
{
    /// <summary>The stencil properties an unmasked effect has, in the order of <see cref="StencilPropertyValue"/>.</summary>
    public static readonly string[] StencilPropertyIds = ["_StencilComp", "_Stencil", "_StencilOp", "_StencilWriteMask", "_StencilReadMask", "_ColorMask"];

    /// <summary>Compare always, reference 0, keep, both masks 255, every colour channel.</summary>
    public static readonly float[] StencilPropertyValue = [8f, 0f, 0f, 255f, 255f, 15f];

    private const float canvasDefaultGroupAlpha = 1.0f;

    [SerializeField] private bool m_IsIgnoreTimeScale;
    [SerializeField] private bool m_IsOffZTest;
    [SerializeField] private int m_OrderOffset;
    [SerializeField] private bool m_IsIgnoreCulling;
    [SerializeField] private bool m_IsSupportMask;

    [NonSerialized] private Transform? rootCanvasTransform;
    [NonSerialized] private Canvas? groupCanvas;
    [NonSerialized] private readonly Dictionary<Renderer, int> renderDic = new(ReferenceEqualityComparer.Instance);
    [NonSerialized] private List<RendererItem>? sortOrderList;
    [NonSerialized] private ParticleSystem[]? particleSystems;
    [NonSerialized] private float deltaTime;
    [NonSerialized] private float timeAtLastFrame;
    [NonSerialized] private bool isCliped;
    [NonSerialized] private readonly List<CanvasGroup> canvasGroupList = new();
    [NonSerialized] private float canvasGroupAlpha = 1f;
    [NonSerialized] private bool isMasked;
    [NonSerialized] private ClearMaskGraphic? clearMaskGraphic;
    [NonSerialized] private int orderDepCanvas = -1;
    [NonSerialized] private bool created;

    /// <summary>Keep simulating the effect's particle systems while the game time scale is 0.</summary>
    public bool IsIgnoreTimeScale
    {
        get => m_IsIgnoreTimeScale;
        set => m_IsIgnoreTimeScale = value;
    }

    /// <summary>Draw with depth test off ("_ZTest" 8).</summary>
    public bool isOffZTest
    {
        get => m_IsOffZTest;
        set => m_IsOffZTest = value;
    }

    /// <summary>Added to every sorting order the effect receives.</summary>
    public int orderOffset
    {
        get => m_OrderOffset;
        set => m_OrderOffset = value;
    }

    /// <summary>Ignore cull requests of clip masks.</summary>
    public bool isIgnoreCulling
    {
        get => m_IsIgnoreCulling;
        set => m_IsIgnoreCulling = value;
    }

    /// <summary>Takes part in stencil masks (read only here: <see cref="SetIsSupportMask"/> switches it).</summary>
    public bool isSupportMask => m_IsSupportMask;

    /// <summary>The group it belongs to, if any.</summary>
    public Canvas? GroupCanvas => groupCanvas;

    /// <summary>The order every renderer is pinned to (before <see cref="orderOffset"/>), -1 when not pinned.</summary>
    public int OrderDepCanvas => orderDepCanvas;

    /// <summary>The alpha of the canvas groups above, as last applied.</summary>
    public float CanvasGroupAlpha => canvasGroupAlpha;

    /// <summary>The clear-mask graphic this effect made, if any.</summary>
    internal ClearMaskGraphic? HeldClearMaskGraphic => clearMaskGraphic;

    public GameObject? GetTarget() => IsAlive(this) ? gameObject : null;

    protected override void Awake()
    {
        base.Awake();
        raycastTarget = false;
        Create();
    }

    protected override void OnEnable()
    {
        Create();
        base.OnEnable();
        ResumeClipAndMask();
        RebuildCanvasGroupList();
        UpdateAlpha();
        ApplyOffZTest();
        AddClearMaskGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        RemoveClearMaskGraphic();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        ResumeClipAndMask();
        ResetRootCanvas();
        OverrideOrderGroupMgr.Instance.SetGroupCanvasDirty(groupCanvas);
        RebuildCanvasGroupList();
        RemoveClearMaskGraphic();
        AddClearMaskGraphic();
    }

    protected override void OnCanvasGroupChanged()
    {
        base.OnCanvasGroupChanged();
        RebuildCanvasGroupList();
        UpdateAlpha();
    }

    protected override void OnDestroy()
    {
        OverrideOrderGroupMgr.Instance.RemoveFromGroup(groupCanvas, this);
        groupCanvas = null;
        onCullStateChanged.RemoveListener(OnCullStateChanged);
        canvasGroupList.Clear();
        base.OnDestroy();
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    /// <summary>Leaves its group and joins the one of the nearest canvas scaler above (if any).</summary>
    public void ResetRootCanvas() => groupCanvas = OverrideOrderGroupMgr.Instance.Rejoin(this, groupCanvas, transform, out rootCanvasTransform);

    public void SetOverrideOrder(int order, int orderInterval, int maxOrder, out int incOrder)
    {
        incOrder = 0;
        var list = SortOrderList();
        if (list.Count == 0)
            return;
        var top = maxOrder - 1;
        var current = Math.Min(top, order);
        var rank = list[0].order;
        foreach (var item in list)
        {
            if (!IsAlive(item.renderer))
                continue;
            if (orderDepCanvas >= 0)
            {
                item.renderer.sortingOrder = orderDepCanvas + m_OrderOffset;
            }
            else if (item.order == rank)
            {
                item.renderer.sortingOrder = current + m_OrderOffset;
            }
            else
            {
                current = Math.Min(top, current + 1);
                item.renderer.sortingOrder = current + m_OrderOffset;
                incOrder++;
                rank = item.order;
            }
        }
    }

    /// <summary>
    /// Pins every renderer to the order of the canvas on the active object named <paramref name="strDepCanvas"/> plus
    /// <paramref name="depCanvasOrderOffset"/>; an empty name, no such object, no canvas or a negative order unpins.
    /// </summary>
    public void CheckDepCanvasOrder(string? strDepCanvas, int depCanvasOrderOffset)
    {
        orderDepCanvas = -1;
        if (string.IsNullOrEmpty(strDepCanvas) || GameObject.Find(strDepCanvas) is not { } target || target.GetComponent<Canvas>() is not { } canvas)
            return;
        var pinned = canvas.sortingOrder + depCanvasOrderOffset;
        if (pinned < 0)
            return;
        orderDepCanvas = pinned;
        foreach (var item in SortOrderList())
        {
            if (IsAlive(item.renderer))
                item.renderer.sortingOrder = orderDepCanvas + m_OrderOffset;
        }
    }

    /// <summary>Switches stencil-mask support: the clear-mask graphic follows.</summary>
    public void SetIsSupportMask(bool value)
    {
        if (value == m_IsSupportMask)
            return;
        RemoveClearMaskGraphic();
        m_IsSupportMask = value;
        AddClearMaskGraphic();
        SetMaterialDirty();
    }

    protected override void Update()
    {
        base.Update();
        if (!m_IsIgnoreTimeScale)
            return;
        particleSystems ??= GetComponentsInChildren<ParticleSystem>(true);
        var now = Time.realtimeSinceStartup;
        deltaTime = now - timeAtLastFrame;
        timeAtLastFrame = now;
        if (MathF.Abs(Time.timeScale) >= 1e-6f)
            return;
        foreach (var system in particleSystems)
        {
            if (!IsAlive(system))
                continue;
            system.Simulate(deltaTime, false, false);
            system.Play();
        }
    }

    // Once per component: group, layers and authored orders (Awake of an inactive object waits for its first enable).
    private void Create()
    {
        if (created)
            return;
        created = true;
        ResetRootCanvas();
        var renderers = ListPool<Renderer>.Get();
        try
        {
            GetComponentsInChildren(true, renderers);
            var layer = GameLayers.UIEffect1;
            foreach (var renderer in renderers)
            {
                if (layer >= 0)
                    renderer.gameObject.layer = layer;
                renderDic[renderer] = renderer.sortingOrder;
            }
        }
        finally
        {
            ListPool<Renderer>.Release(renderers);
        }
        onCullStateChanged.AddListener(OnCullStateChanged);
        timeAtLastFrame = Time.realtimeSinceStartup;
    }

    private List<RendererItem> SortOrderList()
    {
        if (sortOrderList is null || (sortOrderList.Count == 0 && renderDic.Count > 0))
        {
            sortOrderList ??= new List<RendererItem>(renderDic.Count);
            sortOrderList.Clear();
            foreach (var (renderer, order) in renderDic)
                sortOrderList.Add(new RendererItem(renderer, order));
            sortOrderList.Sort(static (a, b) => a.order.CompareTo(b.order));
        }
        return sortOrderList;
    }

    private void OnCullStateChanged(bool culled)
    {
        foreach (var renderer in renderDic.Keys)
        {
            if (IsAlive(renderer))
                renderer.enabled = !culled;
        }
    }
}
