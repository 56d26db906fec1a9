/*
 * Holds two inclusive queue bounds and tests queue numbers against them; the presets split 0..5000
 * between 2500 and 2501, so a queue in that span falls in either opaque or transparent, not both.
 */
namespace Engine.Rendering;

/// <summary>An inclusive range of render queues a draw takes renderers from.</summary>
public struct RenderQueueRange : IEquatable<RenderQueueRange>
{
    /// <summary>The highest queue a renderer may have.</summary>
    public const int maximumBound = 5000;

    /// <summary>
    /// Writable after construction, and such writes skip the constructor's range checks; a default
    /// instance has both bounds 0 and so contains queue 0 alone.
    /// </summary>
    public int lowerBound;
    public int upperBound;

    /// <summary>
    /// Checks each bound on its own, not their order: (3000, 2000) is accepted and contains no
    /// queue.
    /// </summary>
    public RenderQueueRange(int lowerBound, int upperBound)
    {
        if (lowerBound < 0 || lowerBound > maximumBound)
            throw new ArgumentOutOfRangeException(nameof(lowerBound), lowerBound, $"Queues lie in 0..{maximumBound}.");
        if (upperBound < 0 || upperBound > maximumBound)
            throw new ArgumentOutOfRangeException(nameof(upperBound), upperBound, $"Queues lie in 0..{maximumBound}.");
        this.lowerBound = lowerBound;
        this.upperBound = upperBound;
    }

    /// <summary>Every queue.</summary>
    public static RenderQueueRange all => new(0, maximumBound);

    /// <summary>Queues up to "GeometryLast" (2500).</summary>
    public static RenderQueueRange opaque => new(0, 2500);

    /// <summary>Queues above "GeometryLast".</summary>
    public static RenderQueueRange transparent => new(2501, maximumBound);

    /// <summary>
    /// Both ends count: for opaque, 2500 gives true and 2501 false.
    /// </summary>
    public readonly bool Contains(int queue) => queue >= lowerBound && queue <= upperBound;

    public readonly bool Equals(RenderQueueRange other) => lowerBound == other.lowerBound && upperBound == other.upperBound;

    public override readonly bool Equals(object? obj) => obj is RenderQueueRange other && Equals(other);

    /// <summary>
    /// Combines the same two fields Equals compares, so equal ranges hash alike; HashCode is seeded
    /// per process, so don't store the result.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(lowerBound, upperBound);

    public static bool operator ==(RenderQueueRange a, RenderQueueRange b) => a.Equals(b);

    public static bool operator !=(RenderQueueRange a, RenderQueueRange b) => !a.Equals(b);

    public override readonly string ToString() => $"({lowerBound}, {upperBound})";
}
