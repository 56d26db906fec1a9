namespace Engine;

/// <summary>Where a shape module emits from.</summary>
public enum ParticleSystemShapeType
{
    Sphere = 0,
    Hemisphere = 2,
    Cone = 4,
    Box = 5,
    Circle = 10,
    Edge = 12,
}
