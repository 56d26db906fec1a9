using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Casts pointer rays against the ray cast target graphics of its canvas: a graphic is hit when the point lies in its
/// rectangle (less its ray cast padding) and every ray cast filter on it and above lets it through (canvas groups that
/// block ray casts, masks, hit tests). Hits are sorted front first (later in the draw order first). Graphics facing
/// away are skipped unless <see cref="ignoreReversedGraphics"/> is off. Main thread.
/// </summary>
[RequireComponent(typeof(Canvas))]
public class GraphicRaycaster : BaseRaycaster
{
    public enum BlockingObjects
    {
        None = 0,
        TwoD = 1,
        ThreeD = 2,
        All = 3,
    }

    [SerializeField]
    private bool m_IgnoreReversedGraphics = true;

    [SerializeField]
    private BlockingObjects m_BlockingObjects = BlockingObjects.None;

    [SerializeField]
    protected LayerMask m_BlockingMask = -1;

    private Canvas? m_Canvas;
    private static readonly List<(Graphic graphic, int depth)> sortedGraphics = new();

    public bool ignoreReversedGraphics
    {
        get => m_IgnoreReversedGraphics;
        set => m_IgnoreReversedGraphics = value;
    }

    /// <summary>Kept for content: 2D and 3D blockers need physics, which this ray caster does not consult.</summary>
    public BlockingObjects blockingObjects
    {
        get => m_BlockingObjects;
        set => m_BlockingObjects = value;
    }

    public LayerMask blockingMask
    {
        get => m_BlockingMask;
        set => m_BlockingMask = value;
    }

    public override int sortOrderPriority => IsOverlay ? Canvas!.sortingOrder : base.sortOrderPriority;

    public override int renderOrderPriority => IsOverlay ? Canvas!.rootCanvas.renderOrder : base.renderOrderPriority;

    /// <summary>
    /// Null for overlay canvases (and camera canvases without a camera); the canvas's camera otherwise. A nested canvas
    /// answers as its root canvas, whose render mode and camera it draws with.
    /// </summary>
    public override IUICamera? eventCamera
    {
        get
        {
            var c = RenderCanvas;
            if (c is null || IsOverlay)
                return null;
            return c.worldCamera;
        }
    }

    private Canvas? Canvas => IsAlive(m_Canvas) ? m_Canvas : m_Canvas = GetComponent<Canvas>();

    // The canvas whose render mode and camera apply: the root of a nested canvas.
    private Canvas? RenderCanvas => Canvas?.rootCanvas;

    private bool IsOverlay => RenderCanvas is { } c && (c.renderMode == RenderMode.ScreenSpaceOverlay || (c.renderMode == RenderMode.ScreenSpaceCamera && c.worldCamera is null));

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.isActiveAndEnabled)
            return;
        var graphics = GraphicRegistry.GetRaycastableGraphicsForCanvas(canvas);
        if (graphics.Count == 0)
            return;
        var camera = eventCamera;
        var position = eventData.position;
        var viewport = camera?.pixelRect ?? new Rect(0f, 0f, Screen.width, Screen.height);
        if (viewport.width <= 0f || viewport.height <= 0f)
            return;
        var normalized = new Vector2((position.X - viewport.x) / viewport.width, (position.Y - viewport.y) / viewport.height);
        if (normalized.X < 0f || normalized.X > 1f || normalized.Y < 0f || normalized.Y > 1f)
            return;
        var ray = camera?.ScreenPointToRay(new Vector3(position, 0f)) ?? default;
        CollectHits(canvas, camera, position, graphics);
        for (var index = 0; index < sortedGraphics.Count; index++)
        {
            var (graphic, depth) = sortedGraphics[index];
            var go = graphic.gameObject;
            var t = go.transform;
            var forward = t.forward;
            if (m_IgnoreReversedGraphics)
            {
                bool facing;
                if (camera is null)
                {
                    facing = Vector3.Dot(Vector3.UnitZ, forward) > 0f;
                }
                else
                {
                    var cameraTransform = camera.transform;
                    var cameraForward = cameraTransform.forward * camera.nearClipPlane;
                    facing = Vector3.Dot(t.position - cameraTransform.position - cameraForward, forward) >= 0f;
                }
                if (!facing)
                    continue;
            }
            var distance = 0f;
            if (camera is not null && RenderCanvas!.renderMode != RenderMode.ScreenSpaceOverlay)
            {
                var denominator = Vector3.Dot(forward, ray.direction);
                distance = denominator == 0f ? 0f : Vector3.Dot(forward, t.position - ray.origin) / denominator;
                if (distance < 0f)
                    continue;
            }
            resultAppendList.Add(new RaycastResult
            {
                gameObject = go,
                module = this,
                distance = distance,
                screenPosition = position,
                displayIndex = canvas.targetDisplay,
                index = resultAppendList.Count,
                depth = depth,
                sortingLayer = canvas.sortingLayerID,
                sortingOrder = canvas.sortingOrder,
                worldPosition = ray.origin + ray.direction * distance,
                worldNormal = -forward,
            });
        }
        sortedGraphics.Clear();
    }

    private static void CollectHits(Canvas canvas, IUICamera? camera, Vector2 position, IList<Graphic> graphics)
    {
        sortedGraphics.Clear();
        // By index: enumerating the interface would box an enumerator every frame.
        for (var i = 0; i < graphics.Count; i++)
        {
            var graphic = graphics[i];
            if (!IsAlive(graphic) || !graphic.raycastTarget || graphic.canvasRenderer.cull)
                continue;
            var depth = graphic.depth;
            if (depth == -1)
                continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(graphic.rectTransform, position, camera, graphic.raycastPadding))
                continue;
            if (camera is not null && camera.WorldToScreenPoint(graphic.rectTransform.position).Z > camera.farClipPlane)
                continue;
            if (graphic.Raycast(position, camera))
                sortedGraphics.Add((graphic, depth));
        }
        sortedGraphics.Sort(static (a, b) => b.depth.CompareTo(a.depth));
    }
}
