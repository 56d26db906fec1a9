namespace Tev.Rendering.SRP;

/// <summary>Which camera-derived values the camera registry has already computed for the current camera.</summary>
[Flags]
public enum CameraCalcedFlag
{
    None = 0,
    FrustumPlanes = 2,
    FrustumCorners = 4,
    FrustumBounds = 8,
    GPUVpMatrix = 16,
    CPUVpMatrix = 32,
}
