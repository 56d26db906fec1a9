namespace Engine;

/// <summary>Which transform scale applies to the particles.</summary>
public enum ParticleSystemScalingMode
{
    Hierarchy = 0,
    Local = 1,
    Shape = 2,
}
