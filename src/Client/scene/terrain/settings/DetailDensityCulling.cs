/*
 * Holds the distance range, density range, multiplier and tile size for thinning details; thinning
 * is off by default.
 */
using Engine;
using Tev.Rendering.SRP.Attribute;

namespace Tev.Rendering.SRP;

/// <summary>Thins detail objects with distance.</summary>
public sealed class DetailDensityCulling
{
    public bool useDensityCulling;

    [Range(0f, 500f)]
    public float minDistance = 32f;

    [Range(0f, 500f)]
    public float maxDistance = 256f;

    /// <summary>
    /// Limits are fractions from 0 to 1; the default spans 0.2 to 1.
    /// </summary>
    [MinMaxFloat(0f, 1f)]
    public MinMaxFloat density = new(0.2f, 1f);

    [Range(0.1f, 1f)]
    public float mulDensity = 1f;

    /// <summary>Cells whose density is used.</summary>
    [Range(1, 16)]
    public int tileSize = 4;
}
