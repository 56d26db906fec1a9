/*
 * Pairs an output's data with the version it had when the handle was made. Destroying the graph
 * raises that version, so copies of the handle held elsewhere turn invalid without being tracked.
 * Internal code goes through Data, which checks validity on each access and throws.
 */
namespace Engine.Playables;

/// <summary>A handle to an output of a graph. Main thread; an invalid handle throws <see cref="InvalidOperationException"/>.</summary>
public readonly struct PlayableOutput : IPlayableOutput, IEquatable<PlayableOutput>
{
    internal readonly PlayableOutputData? data;
    internal readonly int version;

    internal PlayableOutput(PlayableOutputData data)
    {
        this.data = data;
        version = data.version;
    }

    public static PlayableOutput Null => default;

    public PlayableOutput GetHandle() => this;

    /// <summary>
    /// A default handle fails on the null data, a stale one on the version.
    /// </summary>
    public bool IsOutputValid() => data is not null && data.version == version && !data.destroyed && !data.graph.destroyed;

    public bool IsOutputNull() => data is null;

    internal PlayableOutputData Data =>
        IsOutputValid() ? data! : throw new InvalidOperationException(data is null ? "The output handle is null." : "The output has been destroyed.");

    /// <summary>
    /// Compares identity, not validity, so two handles to the same destroyed output remain equal.
    /// </summary>
    public bool Equals(PlayableOutput other) => ReferenceEquals(data, other.data) && version == other.version;

    public override bool Equals(object? obj) => obj is PlayableOutput other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(data, version);

    public static bool operator ==(PlayableOutput left, PlayableOutput right) => left.Equals(right);

    public static bool operator !=(PlayableOutput left, PlayableOutput right) => !left.Equals(right);
}
