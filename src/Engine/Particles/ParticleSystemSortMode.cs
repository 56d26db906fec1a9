namespace Engine;

/// <summary>The order a <see cref="ParticleSystemRenderer"/> draws its particles in, back to front.</summary>
public enum ParticleSystemSortMode
{
    None = 0,
    Distance = 1,
    OldestInFront = 2,
    YoungestInFront = 3,
}
