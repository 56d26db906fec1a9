namespace Engine.Rendering;

// "OnBecameVisible" and "OnBecameInvisible": after a frame's rendering, against the frame before.
internal sealed partial class RenderContextCore
{
    private readonly List<Renderer> visibilityChanged = [];

    /// <summary>
    /// Sends the visibility messages to the renderers whose visibility in any camera changed this frame (a renderer is
    /// visible when some cull of this frame kept it). Changes are gathered first, so receivers may add or remove
    /// renderers. Once per frame, after the pipeline rendered.
    /// </summary>
    public void NotifyVisibilityChanges()
    {
        var frame = Time.frameCount;
        for (var i = 0; i < RendererRegistry.Count; i++)
        {
            var r = RendererRegistry.Get(i);
            if ((RendererRegistry.VisibleFrame(i) == frame) != r.seenVisible)
                visibilityChanged.Add(r);
        }
        foreach (var r in visibilityChanged)
        {
            r.seenVisible = !r.seenVisible;
            if (Object.IsAlive(r))
                r.NotifyVisibility(r.seenVisible);
        }
        visibilityChanged.Clear();
    }
}
