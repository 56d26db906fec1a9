using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Intermediate colour formats, by the engine's <see cref="RenderTextureFormat"/> numbers; costliest first.</summary>
public enum ColorRtForamt
{
    DefaultHDR = RenderTextureFormat.DefaultHDR,
    RGB111110Float = RenderTextureFormat.RGB111110Float,
    ARGBHalf = RenderTextureFormat.ARGBHalf,
    Default = RenderTextureFormat.Default,
    RGB565 = RenderTextureFormat.RGB565,
}
