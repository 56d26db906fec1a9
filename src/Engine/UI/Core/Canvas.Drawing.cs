using Engine.UI;

namespace Engine;

public sealed partial class Canvas
{
    private static readonly CanvasBatchBuilder builder = new();
    private static readonly List<CanvasDrawList> scratch = new();
    private CanvasDrawList? drawList;

    // The lists this root canvas's last build gave, and the draw version they were built at.
    private readonly List<CanvasDrawList> builtLists = new();
    private long builtVersion;

    /// <summary>Set when something this root canvas's last build walked changed; the next frame builds its lists again.</summary>
    internal bool drawStale;

    /// <summary>The hidden renderer through which the pipeline draws this canvas's list; null while it draws none.</summary>
    internal CanvasMeshRenderer? meshRenderer;

    /// <summary>
    /// Builds the draw lists of this root canvas into <paramref name="into"/> (appended): its own list first, then one per
    /// nested canvas that overrides sorting. The lists belong to their canvases and are refilled by the next build.
    /// Nothing is added for a nested or disabled canvas.
    /// </summary>
    public void BuildDrawLists(List<CanvasDrawList> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!isActiveAndEnabled || !isRootCanvas)
            return;
        builder.Build(this, into);
    }

    /// <summary>
    /// The draw lists of every enabled root screen-space overlay canvas (and their sort-overriding nested canvases),
    /// ordered by sorting order, ties in the order the canvases were enabled: what the engine draws over the screen after
    /// the render pipeline. Appended to <paramref name="into"/>.
    /// </summary>
    public static void GetOverlayDrawLists(List<CanvasDrawList> into) => Collect(into, overlay: true);

    /// <summary>
    /// The draw lists of every enabled root canvas that the render pipeline draws (screen-space camera canvases with a
    /// camera, and world-space canvases), ordered by sorting order. The pipeline sorts them among its other transparent
    /// renderers by <see cref="CanvasDrawList.sortingOrder"/>. Appended to <paramref name="into"/>.
    /// </summary>
    public static void GetRendererDrawLists(List<CanvasDrawList> into) => Collect(into, overlay: false);

    private static void Collect(List<CanvasDrawList> into, bool overlay)
    {
        ArgumentNullException.ThrowIfNull(into);
        scratch.Clear();
        var order = 0;
        foreach (var canvas in enabledCanvases)
        {
            if (!IsAlive(canvas) || !canvas.isActiveAndEnabled || !canvas.isRootCanvas)
                continue;
            var isOverlay = canvas.m_RenderMode == RenderMode.ScreenSpaceOverlay
                || (canvas.m_RenderMode == RenderMode.ScreenSpaceCamera && canvas.cameraValue is null);
            if (isOverlay != overlay)
                continue;
            canvas.renderOrder = overlay ? order++ : -1;
            canvas.AppendCurrentLists(scratch);
        }
        // Insertion sort: stable, so equal orders keep the enabling order, and no allocation per frame.
        var start = into.Count;
        foreach (var list in scratch)
        {
            var at = into.Count;
            while (at > start && into[at - 1].sortingOrder > list.sortingOrder)
                at--;
            into.Insert(at, list);
        }
        scratch.Clear();
    }

    internal CanvasDrawList DrawListStorage() => drawList ??= new CanvasDrawList(this);

    // Transforms moved out of a canvas may still name it after it is gone; its vertices should not stay alive with it.
    private void ReleaseDrawLists()
    {
        builtLists.Clear();
        drawList = null;
    }

    /// <summary>Appends this root canvas's lists, built again only when something that draws changed since the last build.</summary>
    private void AppendCurrentLists(List<CanvasDrawList> into)
    {
        var version = UISystem.DrawVersion;
        if (drawStale || builtVersion != version || !DrawsAreAlive())
        {
            drawStale = false;
            builtLists.Clear();
            builder.Build(this, builtLists);
            builtVersion = version;
        }
        into.AddRange(builtLists);
    }

    // A runtime reset destroys the shared default material and white texture, which a build would make again.
    private bool DrawsAreAlive()
    {
        foreach (var list in builtLists)
        {
            foreach (var call in list.drawCalls)
            {
                if (!IsAlive(call.material) || (call.texture is not null && !IsAlive(call.texture)))
                    return false;
            }
        }
        return true;
    }
}
