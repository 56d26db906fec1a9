namespace Tev.Rendering.SRP;

/// <summary>GPU-driven rendering options, used where the hardware allows them.</summary>
[Flags]
public enum GPUDrivenFlag
{
    GenDepthMap = 1,
    Revrse = 2,
}
