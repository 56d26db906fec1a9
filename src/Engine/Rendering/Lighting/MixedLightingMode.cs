namespace Engine;

/// <summary>How a mixed light's baked and realtime parts combine.</summary>
public enum MixedLightingMode
{
    IndirectOnly = 0,
    Subtractive = 1,
    Shadowmask = 2,
}
