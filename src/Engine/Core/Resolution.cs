/*
 * Carries three plain numbers compared by value; equality and the hash both read all three, so a
 * field added to one must join the other.
 */
using System.Globalization;

namespace Engine;

/// <summary>A display mode: size in pixels and refresh rate in hertz.</summary>
public struct Resolution : IEquatable<Resolution>
{
    public int width;
    public int height;
    public int refreshRate;

    /// <summary>
    /// Stores the values unchecked, so zero or negative sizes are kept as given.
    /// </summary>
    public Resolution(int width, int height, int refreshRate)
    {
        this.width = width;
        this.height = height;
        this.refreshRate = refreshRate;
    }

    public readonly bool Equals(Resolution other) => width == other.width && height == other.height && refreshRate == other.refreshRate;
    public override readonly bool Equals(object? obj) => obj is Resolution r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(width, height, refreshRate);
    public static bool operator ==(Resolution a, Resolution b) => a.Equals(b);
    public static bool operator !=(Resolution a, Resolution b) => !a.Equals(b);

    /// <summary>
    /// The invariant culture keeps the text independent of the user's locale: 1920, 1080 and 60
    /// give "1920 x 1080 @ 60Hz".
    /// </summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"{width} x {height} @ {refreshRate}Hz");
}
