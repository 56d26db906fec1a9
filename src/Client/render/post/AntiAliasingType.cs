namespace Tev.Rendering.SRP;

/// <summary>Which edge smoothing the anti-aliasing post runs.</summary>
public enum AntiAliasingType
{
    None = 0,
    FXAA = 1,
    SMAA = 2,
    TAA = 3,
}
