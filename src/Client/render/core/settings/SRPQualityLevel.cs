namespace Tev.Rendering.SRP;

/// <summary>The pipeline's quality tiers; a lower number is a higher quality.</summary>
public enum SRPQualityLevel
{
    Perfect = 0,
    Good = 1,
    Normal = 2,
    Low = 3,
}
