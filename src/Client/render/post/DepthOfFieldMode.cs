namespace Tev.Rendering.SRP;

/// <summary>How the depth-of-field post blurs: not at all, a far blur between two distances, or a lens model.</summary>
public enum DepthOfFieldMode
{
    Off = 0,
    Gaussian = 1,
    Kernels = 2,
}
