namespace Engine.Collections;

/// <summary>The live allocation counts of <see cref="NativeLeakDetection.liveAllocations"/>, read by allocator.</summary>
public readonly struct LiveAllocationCounts
{
    /// <summary>Allocations of <paramref name="allocator"/> made and not yet disposed (or swept).</summary>
    public int this[Allocator allocator] =>
        allocator is Allocator.Temp or Allocator.TempJob or Allocator.Persistent
            ? NativeLeakDetection.Count(allocator)
            : throw new ArgumentOutOfRangeException(nameof(allocator), allocator, "Only Temp, TempJob and Persistent allocate.");

    /// <summary>All live allocations.</summary>
    public int Total => this[Allocator.Temp] + this[Allocator.TempJob] + this[Allocator.Persistent];
}
