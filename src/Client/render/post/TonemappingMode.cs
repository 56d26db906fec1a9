namespace Tev.Rendering.SRP;

/// <summary>The tone curve the colour lookup table is built with.</summary>
public enum TonemappingMode
{
    None = 0,
    Neutral = 1,
}
