namespace Engine;

/// <summary>Shadow map size class of one light; <see cref="FromQualitySettings"/> follows <see cref="QualitySettings"/>.</summary>
public enum LightShadowResolution
{
    FromQualitySettings = -1,
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}
