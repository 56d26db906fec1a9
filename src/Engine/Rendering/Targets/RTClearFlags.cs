/*
 * Gives each clearable buffer its own bit, so combinations are bitwise ors: DepthStencil is 2 | 4
 * = 6.
 */
namespace Engine.Rendering;

/// <summary>Buffers a clear touches.</summary>
[Flags]
public enum RTClearFlags
{
    None = 0,
    Color = 1,
    Depth = 2,
    Stencil = 4,
    ColorDepth = Color | Depth,
    DepthStencil = Depth | Stencil,
    ColorStencil = Color | Stencil,
    All = Color | Depth | Stencil,
}
