namespace Tev.Rendering.SRP;

/// <summary>Phases of the dynamic-resolution state machine; nothing enters <see cref="Warning"/>.</summary>
public enum AdaptiveStatus
{
    Stability = 0,
    Warning = 1,
    ScaleDown = 2,
    ScaleUp = 3,
}
