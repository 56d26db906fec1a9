namespace Engine.UI;

/// <summary>
/// Hands the camera-space and world-space canvases to the render pipeline as renderers. Every frame, after the canvas
/// rebuild, it builds their draw lists and fills one hidden <see cref="CanvasMeshRenderer"/> per list (a root canvas and
/// each nested canvas that overrides sorting), adding renderers for new lists and destroying those whose canvas was
/// disabled, destroyed, turned overlay or stopped overriding sorting. Main thread.
/// </summary>
internal static class CanvasMeshUpdater
{
    private static readonly List<CanvasDrawList> lists = new();
    private static readonly List<CanvasMeshRenderer> live = new();
    private static int stamp;

    /// <summary>The renderers currently drawing canvas lists (for tests).</summary>
    internal static IReadOnlyList<CanvasMeshRenderer> Renderers => live;

    /// <summary>Fills the renderers from this frame's draw lists; called once per frame after the canvas rebuild.</summary>
    internal static void Update()
    {
        stamp++;
        lists.Clear();
        Canvas.GetRendererDrawLists(lists);
        foreach (var list in lists)
        {
            var renderer = RendererFor(list.canvas);
            renderer.fillStamp = stamp;
            try
            {
                renderer.Fill(list);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Debug.LogError($"[CanvasMeshUpdater] Canvas '{list.canvas.name}' was not handed to the pipeline: {e.Message}");
            }
        }
        lists.Clear();
        RemoveUnfilled();
    }

    /// <summary>Stops drawing <paramref name="canvas"/>'s list at once (the canvas was disabled); the next update removes the renderer.</summary>
    internal static void Suspend(Canvas canvas)
    {
        if (canvas.meshRenderer is { IsDestroyed: false } renderer)
            renderer.enabled = false;
    }

    private static CanvasMeshRenderer RendererFor(Canvas canvas)
    {
        if (canvas.meshRenderer is { IsDestroyed: false } known && ReferenceEquals(known.owner, canvas))
        {
            known.enabled = true;
            return known;
        }
        // A canvas copied with its object brings a copy of the renderer along; it is taken up rather than doubled.
        var renderer = canvas.gameObject.GetComponent<CanvasMeshRenderer>() ?? canvas.gameObject.AddComponent<CanvasMeshRenderer>();
        renderer.hideFlags = HideFlags.HideAndDontSave;
        renderer.owner = canvas;
        renderer.enabled = true;
        canvas.meshRenderer = renderer;
        if (!live.Contains(renderer))
            live.Add(renderer);
        return renderer;
    }

    private static void RemoveUnfilled()
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            var renderer = live[i];
            if (!Object.IsAlive(renderer))
            {
                live.RemoveAt(i);
                continue;
            }
            if (renderer.fillStamp == stamp)
                continue;
            live.RemoveAt(i);
            if (renderer.owner is { } canvas && ReferenceEquals(canvas.meshRenderer, renderer))
                canvas.meshRenderer = null;
            renderer.owner = null;
            Object.DestroyImmediate(renderer);
        }
    }
}
