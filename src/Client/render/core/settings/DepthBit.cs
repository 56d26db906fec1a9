namespace Tev.Rendering.SRP;

/// <summary>Depth bits of a depth target.</summary>
public enum DepthBit
{
    DepthStencil32 = 32,
    DepthStencil24 = 24,
    Depth16 = 16,
}
