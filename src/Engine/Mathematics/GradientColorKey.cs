namespace Engine;

/// <summary>Colour of a <see cref="Gradient"/> at a time in 0..1 (alpha is ignored; alpha keys carry it).</summary>
public struct GradientColorKey : IEquatable<GradientColorKey>
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }

    public readonly bool Equals(GradientColorKey other) => color == other.color && time == other.time;
    public override readonly bool Equals(object? obj) => obj is GradientColorKey k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(color, time);
    public static bool operator ==(GradientColorKey a, GradientColorKey b) => a.Equals(b);
    public static bool operator !=(GradientColorKey a, GradientColorKey b) => !a.Equals(b);
}
