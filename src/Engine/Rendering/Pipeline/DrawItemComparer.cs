namespace Engine.Rendering;

/// <summary>Orders draw items by the sorting criteria bits, in the order the bits are listed.</summary>
internal sealed class DrawItemComparer : IComparer<DrawItem>
{
    public SortingCriteria criteria;

    public int Compare(DrawItem a, DrawItem b)
    {
        var c = criteria;
        int d;
        if ((c & SortingCriteria.SortingLayer) != 0)
        {
            if ((d = a.sortingLayerID.CompareTo(b.sortingLayerID)) != 0)
                return d;
            if ((d = a.sortingOrder.CompareTo(b.sortingOrder)) != 0)
                return d;
        }
        if ((c & SortingCriteria.RenderQueue) != 0 && (d = a.queue.CompareTo(b.queue)) != 0)
            return d;
        if ((c & SortingCriteria.RendererPriority) != 0 && (d = a.rendererPriority.CompareTo(b.rendererPriority)) != 0)
            return d;
        // Slots of one renderer draw in slot order: canvas renderers rely on it for stencil masks.
        if (ReferenceEquals(a.renderer, b.renderer))
            return a.sequence != b.sequence ? a.sequence.CompareTo(b.sequence) : a.tagOrder.CompareTo(b.tagOrder);
        if ((c & SortingCriteria.BackToFront) != 0)
        {
            if ((d = b.distance.CompareTo(a.distance)) != 0)
                return d;
        }
        else if ((c & SortingCriteria.QuantizedFrontToBack) != 0 && (d = Quantize(a.distance).CompareTo(Quantize(b.distance))) != 0)
        {
            return d;
        }
        if ((c & SortingCriteria.OptimizeStateChanges) != 0)
        {
            if ((d = a.shaderKey.CompareTo(b.shaderKey)) != 0)
                return d;
            if ((d = a.materialKey.CompareTo(b.materialKey)) != 0)
                return d;
        }
        if ((d = a.sequence.CompareTo(b.sequence)) != 0)
            return d;
        return a.tagOrder.CompareTo(b.tagOrder);
    }

    /// <summary>Buckets that grow with distance, so near objects sort finely and far ones keep like states together.</summary>
    internal static int Quantize(float distance) => (int)(MathF.Log2(1f + MathF.Max(0f, distance)) * 8f);
}
