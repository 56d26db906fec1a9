using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// The root of a UI tree and where it draws: over the screen (overlay), on a plane in front of a camera, or in the
/// world. Canvases sort by <see cref="sortingOrder"/>; a nested canvas draws inside its parent's order unless it
/// overrides sorting. A root overlay or camera canvas sizes its rectangle to the screen each frame (divided by
/// <see cref="scaleFactor"/>). Every frame, after LateUpdate and before rendering, the UI rebuilds what changed
/// (layout first, then graphics) and then raises <see cref="willRenderCanvases"/>. Main thread.
/// </summary>
[DisallowMultipleComponent]
[RequireComponent(typeof(RectTransform))]
public sealed partial class Canvas : Behaviour
{
    public delegate void WillRenderCanvases();

    private static readonly List<Canvas> enabledCanvases = new();

    [SerializeField]
    private RenderMode m_RenderMode = RenderMode.ScreenSpaceOverlay;

    [SerializeField]
    private float m_PlaneDistance = 100f;

    [SerializeField]
    private bool m_PixelPerfect;

    [SerializeField]
    private bool m_OverrideSorting;

    [SerializeField]
    private int m_SortingOrder;

    [SerializeField]
    private int m_SortingLayerID;

    [SerializeField]
    private int m_TargetDisplay;

    [SerializeField]
    private float m_ScaleFactor = 1f;

    [SerializeField]
    private float m_ReferencePixelsPerUnit = 100f;

    [SerializeField]
    private AdditionalCanvasShaderChannels m_AdditionalShaderChannelsFlag;

    private IUICamera? cameraValue;

    static Canvas() => UISystem.EnsureInstalled();

    /// <summary>Raised every frame just before rendering, after the UI rebuilt its dirty layouts and graphics.</summary>
    public static event WillRenderCanvases? willRenderCanvases;

    public RenderMode renderMode
    {
        get => m_RenderMode;
        set
        {
            if (m_RenderMode == value)
                return;
            m_RenderMode = value;
            HierarchyChanged();
        }
    }

    /// <summary>The camera of a screen-space camera canvas; for world-space canvases, the camera pointer events use.</summary>
    public IUICamera? worldCamera
    {
        get => cameraValue;
        set
        {
            cameraValue = value;
            HierarchyChanged();
        }
    }

    /// <summary>Distance of a screen-space camera canvas in front of its camera.</summary>
    public float planeDistance
    {
        get => m_PlaneDistance;
        set => m_PlaneDistance = value;
    }

    /// <summary>Snap graphics to whole screen pixels (screen-space canvases; nested canvases follow their root).</summary>
    public bool pixelPerfect
    {
        get => isRootCanvas ? m_PixelPerfect : rootCanvas.m_PixelPerfect;
        set => m_PixelPerfect = value;
    }

    /// <summary>A nested canvas with this set draws at its own <see cref="sortingOrder"/> instead of inside its parent's.</summary>
    public bool overrideSorting
    {
        get => m_OverrideSorting;
        set
        {
            if (m_OverrideSorting == value)
                return;
            m_OverrideSorting = value;
            HierarchyChanged();
        }
    }

    /// <summary>Draw order among canvases and renderers (higher draws later).</summary>
    public int sortingOrder
    {
        get => m_SortingOrder;
        set
        {
            if (m_SortingOrder == value)
                return;
            m_SortingOrder = value;
            UISystem.DrawChanged(transform.drawnByCanvas);
        }
    }

    public int sortingLayerID
    {
        get => m_SortingLayerID;
        set
        {
            if (m_SortingLayerID == value)
                return;
            m_SortingLayerID = value;
            UISystem.DrawChanged(transform.drawnByCanvas);
        }
    }

    /// <summary>Sorting layers are not used by this engine: every canvas is on "Default".</summary>
    public string sortingLayerName
    {
        get => "Default";
        set => sortingLayerID = 0;
    }

    public int targetDisplay
    {
        get => m_TargetDisplay;
        set => m_TargetDisplay = value;
    }

    /// <summary>Screen pixels per canvas unit for screen-space canvases; nested canvases report their root's.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? m_ScaleFactor : rootCanvas.m_ScaleFactor;
        set
        {
            var clamped = MathF.Max(0.0001f, value);
            if (m_ScaleFactor == clamped)
                return;
            m_ScaleFactor = clamped;
            if (!isActiveAndEnabled || !isRootCanvas)
                return;
            UpdateRootRect();
            // Texts rasterise at the drawn size and images snap to pixels: everything below lays out again.
            UISystem.SendToSubtree(transform, static b =>
            {
                if (b is Graphic g)
                    g.SetAllDirty();
            });
        }
    }

    /// <summary>Sprite pixels per canvas unit at which images show at their native size.</summary>
    public float referencePixelsPerUnit
    {
        get => isRootCanvas ? m_ReferencePixelsPerUnit : rootCanvas.m_ReferencePixelsPerUnit;
        set
        {
            if (m_ReferencePixelsPerUnit == value)
                return;
            m_ReferencePixelsPerUnit = value;
            if (isActiveAndEnabled)
            {
                UISystem.SendToSubtree(transform, static b =>
                {
                    if (b is Graphic g)
                        g.SetAllDirty();
                });
            }
        }
    }

    public AdditionalCanvasShaderChannels additionalShaderChannels
    {
        get => m_AdditionalShaderChannelsFlag;
        set => m_AdditionalShaderChannelsFlag = value;
    }

    /// <summary>True when no enabled canvas lies above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The topmost enabled canvas of this one's chain (itself for a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p)
                c = p;
            return c;
        }
    }

    /// <summary>The screen rectangle a screen-space canvas covers, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            if (m_RenderMode == RenderMode.ScreenSpaceCamera && cameraValue is { } cam)
                return cam.pixelRect;
            return new Rect(0f, 0f, Screen.width, Screen.height);
        }
    }

    public Vector2 renderingDisplaySize => new(Screen.width, Screen.height);

    /// <summary>Position of this root overlay canvas in the last overlay draw order; -1 otherwise.</summary>
    public int renderOrder { get; private set; } = -1;

    /// <summary>Grid size for sorting world-space elements; kept for content, not used.</summary>
    public float normalizedSortingGridSize { get; set; } = 0.1f;

    /// <summary>Canvases that are enabled on active objects, in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> EnabledCanvases => enabledCanvases;

    /// <summary>Runs the UI update now (rebuilds dirty layouts and graphics), as happens every frame before rendering.</summary>
    public static void ForceUpdateCanvases() => RunFrameUpdate();

    /// <summary>The material UI graphics draw with when they set none: the "UI/Default" shader.</summary>
    public static Material GetDefaultCanvasMaterial() => UIShaders.DefaultMaterial;

    /// <summary>The same as <see cref="GetDefaultCanvasMaterial"/>: textures here carry their alpha.</summary>
    public static Material GetETC1SupportedCanvasMaterial() => UIShaders.DefaultMaterial;

    internal override void EngineOnEnable()
    {
        if (!enabledCanvases.Contains(this))
            enabledCanvases.Add(this);
        if (isRootCanvas)
            UpdateRootRect();
        HierarchyChanged();
    }

    internal override void EngineOnDisable()
    {
        enabledCanvases.Remove(this);
        CanvasMeshUpdater.Suspend(this);
        HierarchyChanged();
    }

    internal override void EngineOnTransformParentChanged()
    {
        if (lifecycleEnableCalled)
            HierarchyChanged();
    }

    internal override void EngineOnTeardown()
    {
        enabledCanvases.Remove(this);
        ReleaseDrawLists();
        UISystem.DrawChanged();
    }

    /// <summary>The nearest enabled canvas on an active ancestor, or null.</summary>
    internal Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled)
                return c;
        }
        return null;
    }

    /// <summary>The update that runs every frame before rendering: root rectangles, then the rebuilds, then the event.</summary>
    internal static void RunFrameUpdate()
    {
        // Canvases of a runtime that was reset without teardown are dropped here.
        enabledCanvases.RemoveAll(static c => !IsAlive(c));
        var snapshot = ListPool<Canvas>.Get();
        try
        {
            snapshot.AddRange(enabledCanvases);
            foreach (var canvas in snapshot)
            {
                if (IsAlive(canvas) && canvas.isActiveAndEnabled && canvas.isRootCanvas)
                    canvas.UpdateRootRect();
            }
        }
        finally
        {
            ListPool<Canvas>.Release(snapshot);
        }
        CanvasUpdateRegistry.PerformUpdate();
        try
        {
            willRenderCanvases?.Invoke();
        }
        catch (Exception e)
        {
            Debug.LogError($"[Canvas] willRenderCanvases handler failed: {e}");
        }
        CanvasMeshUpdater.Update();
    }

    /// <summary>Sizes and places the rectangle of a root screen-space canvas over the screen or its camera's view.</summary>
    private void UpdateRootRect()
    {
        if (transform is not RectTransform rt || m_RenderMode == RenderMode.WorldSpace)
            return;
        var scale = MathF.Max(0.0001f, m_ScaleFactor);
        if (m_RenderMode == RenderMode.ScreenSpaceCamera && cameraValue is { } cam && IsAlive(cam.transform))
        {
            var pixels = cam.pixelRect;
            var camTransform = cam.transform;
            var distance = m_PlaneDistance;
            var worldHeight = cam.orthographic
                ? cam.orthographicSize * 2f
                : 2f * distance * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
            var unitsPerPixel = pixels.height > 0f ? worldHeight / pixels.height : 1f;
            SetRootPlacement(rt, pixels.size / scale, new Vector3(unitsPerPixel * scale),
                camTransform.position + camTransform.forward * distance, camTransform.rotation);
            return;
        }
        var size = new Vector2(Screen.width, Screen.height);
        SetRootPlacement(rt, size / scale, new Vector3(scale), new Vector3(size.X * 0.5f, size.Y * 0.5f, 0f), Quaternion.Identity);
    }

    private static void SetRootPlacement(RectTransform rt, Vector2 size, Vector3 scale, Vector3 worldPosition, Quaternion worldRotation)
    {
        if (rt.anchorMin != Vector2.Zero)
            rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero)
            rt.anchorMax = Vector2.Zero;
        if (rt.pivot != new Vector2(0.5f, 0.5f))
            rt.pivot = new Vector2(0.5f, 0.5f);
        if (rt.localScale != scale)
            rt.localScale = scale;
        if (rt.rotation != worldRotation)
            rt.rotation = worldRotation;
        if (Vector3.DistanceSquared(rt.position, worldPosition) > 1e-8f)
            rt.position = worldPosition;
        if (rt.sizeDelta != size)
            rt.sizeDelta = size;
    }

    private void HierarchyChanged()
    {
        UISystem.CanvasGroupsChanged();
        if (AttachedGameObject is { } go && lifecycleAwoken)
            UISystem.SendToSubtree(go.transform, static b => b.SendCanvasHierarchyChanged());
    }
}
