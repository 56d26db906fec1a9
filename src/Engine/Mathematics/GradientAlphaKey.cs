/*
 * Pairs an alpha with its time as a plain value; Gradient sorts these keys by time and
 * interpolates between neighbours.
 */
namespace Engine;

/// <summary>Alpha of a <see cref="Gradient"/> at a time in 0..1.</summary>
public struct GradientAlphaKey : IEquatable<GradientAlphaKey>
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }

    /// <summary>
    /// Exact float comparison without tolerance, so a NaN field makes a key unequal even to itself;
    /// Gradient.Equals relies on this.
    /// </summary>
    public readonly bool Equals(GradientAlphaKey other) => alpha == other.alpha && time == other.time;
    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(alpha, time);
    public static bool operator ==(GradientAlphaKey a, GradientAlphaKey b) => a.Equals(b);
    public static bool operator !=(GradientAlphaKey a, GradientAlphaKey b) => !a.Equals(b);
}
