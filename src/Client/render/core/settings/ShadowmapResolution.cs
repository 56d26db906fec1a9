namespace Tev.Rendering.SRP;

/// <summary>Side of a square shadow map in texels.</summary>
public enum ShadowmapResolution
{
    _1024 = 1024,
    _2048 = 2048,
    _4096 = 4096,
}
