namespace Tev.Rendering.SRP;

/// <summary>The screen distortion the uber pass applies.</summary>
public enum DistortionMode
{
    Off = 0,
    Wave = 1,
}
