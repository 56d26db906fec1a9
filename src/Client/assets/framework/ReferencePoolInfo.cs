/*
 * Holds one type's pool counters as values that ReferencePool.GetAllReferencePoolInfos copies out
 * of the collection; nothing here refers back to it, so a stored snapshot does not follow later
 * pool activity.
 */
namespace GameFramework;

/// <summary>A snapshot of one type's collection in <see cref="ReferencePool"/>.</summary>
public readonly struct ReferencePoolInfo
{
    /// <summary>
    /// Six of the arguments are ints in a row, so swapping two still compiles and only mislabels
    /// the figures; keep this order in step with GetAllReferencePoolInfos.
    /// </summary>
    public ReferencePoolInfo(Type type, int unusedReferenceCount, int usingReferenceCount, int acquireReferenceCount,
        int releaseReferenceCount, int addReferenceCount, int removeReferenceCount)
    {
        Type = type;
        UnusedReferenceCount = unusedReferenceCount;
        UsingReferenceCount = usingReferenceCount;
        AcquireReferenceCount = acquireReferenceCount;
        ReleaseReferenceCount = releaseReferenceCount;
        AddReferenceCount = addReferenceCount;
        RemoveReferenceCount = removeReferenceCount;
    }

    public Type Type { get; }

    public int UnusedReferenceCount { get; }

    public int UsingReferenceCount { get; }

    public int AcquireReferenceCount { get; }

    public int ReleaseReferenceCount { get; }

    public int AddReferenceCount { get; }

    public int RemoveReferenceCount { get; }
}
