namespace Engine;

/// <summary>What shape of light a <see cref="Light"/> casts.</summary>
public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}
