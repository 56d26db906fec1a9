using Engine;

public partial class UIEffect
{
    /// <summary>A renderer of the effect with its authored sorting order.</summary>
    public readonly struct RendererItem(Renderer renderer, int order)
    {
        public readonly Renderer renderer = renderer;
        public readonly int order = order;
    }
}
