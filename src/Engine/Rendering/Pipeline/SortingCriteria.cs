namespace Engine.Rendering;

/// <summary>How draw renderers orders what it draws; the bits are applied in the order listed.</summary>
[Flags]
public enum SortingCriteria
{
    None = 0,
    SortingLayer = 1,
    RenderQueue = 2,
    BackToFront = 4,
    QuantizedFrontToBack = 8,
    OptimizeStateChanges = 16,
    CanvasOrder = 32,
    RendererPriority = 64,

    /// <summary>Opaque objects: layer, queue, roughly front to back, like states together.</summary>
    CommonOpaque = SortingLayer | RenderQueue | QuantizedFrontToBack | OptimizeStateChanges | CanvasOrder,

    /// <summary>Transparent objects: layer, queue, back to front.</summary>
    CommonTransparent = SortingLayer | RenderQueue | BackToFront | OptimizeStateChanges,
}
