namespace Engine.Rendering;

/// <summary>Where a reflection probe's cube map comes from.</summary>
public enum ReflectionProbeMode
{
    Baked = 0,
    Realtime = 1,
    Custom = 2,
}
