/*
 * Exercises the static ReferencePool: reuse order, counters, strict type checks, clearing and use
 * from many threads. The pool outlives a test, so the tests that assert exact counters use a
 * reference type of their own, whose collection starts from zero. The Info helper reads the
 * counters back from the pool's report. Strict checking is also global, so the constructor and
 * Dispose both switch it off, and the shared "Engine" collection keeps these tests from running
 * beside others that use the same state.
 */
using Engine;
using GameFramework;

namespace Client.Tests.Assets.Framework;

[Collection("Engine")]
public sealed class ReferencePoolTests : IDisposable
{
    /// <summary>
    /// Captures logged errors from before the constructor body runs until Dispose, because invalid
    /// calls are reported through the log here, not by exceptions.
    /// </summary>
    private readonly Core.LogRecorder log = new();

    public ReferencePoolTests()
    {
        ReferencePool.EnableStrictCheck = false;
    }

    public void Dispose()
    {
        // Switched off again because the strict-check test leaves it on, and later tests in the
        // process would inherit it.
        ReferencePool.EnableStrictCheck = false;
        log.Dispose();
    }

    [Fact]
    public void AReleasedObjectComesBackClearedAndIsCounted()
    {
        var first = ReferencePool.Acquire<CountedReference>();
        first.Value = 5;
        ReferencePool.Release(first);
        var second = ReferencePool.Acquire<CountedReference>();

        // The same instance returns with Value back at 0, so Clear ran somewhere between Release
        // and the second Acquire.
        Assert.Same(first, second);
        Assert.Equal(0, second.Value);
        var info = Info<CountedReference>();
        Assert.Equal(1, info.UsingReferenceCount);
        Assert.Equal(2, info.AcquireReferenceCount);
        Assert.Equal(1, info.ReleaseReferenceCount);
        // Only the first Acquire found the pool empty and had to create an object; the second
        // reused it. That gives 2 acquired, 1 released, 1 added and 1 still in use.
        Assert.Equal(1, info.AddReferenceCount);
        Assert.Equal(0, info.UnusedReferenceCount);
    }

    [Fact]
    public void IdleObjectsLeaveOldestFirst()
    {
        var a = ReferencePool.Acquire<QueueReference>();
        var b = ReferencePool.Acquire<QueueReference>();
        ReferencePool.Release(a);
        ReferencePool.Release(b);
        Assert.Same(a, ReferencePool.Acquire<QueueReference>());
        // The Type overload draws from the same queue as the generic one.
        Assert.Same(b, ReferencePool.Acquire(typeof(QueueReference)));
    }

    [Fact]
    public void ReleasingNothingIsLoggedOnceAndChangesNothing()
    {
        var before = ReferencePool.GetAllReferencePoolInfos().Select(i => i.Type).ToHashSet();
        ReferencePool.Release(null);
        Assert.Equal(1, log.CountEnding(" [ReferencePool.Release] Reference is invalid.", LogType.Error));
        // The set taken before the call is the allowed superset, so the null release must not have
        // created a collection.
        Assert.Subset(before, ReferencePool.GetAllReferencePoolInfos().Select(i => i.Type).ToHashSet());
    }

    [Fact]
    public void AddAndRemoveWorkOnIdleObjectsOnly()
    {
        ReferencePool.Add<StockReference>(5);
        ReferencePool.Remove<StockReference>(2);
        var held = ReferencePool.Acquire<StockReference>();
        // Five added, two removed and one acquired leave two idle. Asking for ten removes just
        // those two, so the total removed is 4 and the held object is untouched.
        ReferencePool.Remove(typeof(StockReference), 10);
        var info = Info<StockReference>();
        Assert.Equal(0, info.UnusedReferenceCount);
        Assert.Equal(5, info.AddReferenceCount);
        Assert.Equal(4, info.RemoveReferenceCount);
        Assert.Equal(1, info.UsingReferenceCount);

        ReferencePool.Release(held);
        ReferencePool.Add(typeof(StockReference), 2);
        ReferencePool.RemoveAll<StockReference>();
        info = Info<StockReference>();
        Assert.Equal(0, info.UnusedReferenceCount);
        // The released object and the two new ones make three idle; removing them raises the total
        // from 4 to 7.
        Assert.Equal(7, info.RemoveReferenceCount);
    }

    [Fact]
    public void StrictCheckLogsUnsuitableTypesBeforeProceeding()
    {
        // With the check off, even a type that does not implement IReference passes without a log
        // entry. Removing from an empty collection constructs nothing, so no cast can fail.
        ReferencePool.Remove(typeof(string), 1);
        Assert.Equal(0, log.CountEnding("Reference type 'System.String' is invalid.", LogType.Error));

        ReferencePool.EnableStrictCheck = true;
        ReferencePool.Remove(typeof(string), 1);
        ReferencePool.RemoveAll(typeof(AbstractReference));
        // A null type is reported twice, once by the strict check and once by the collection
        // lookup, before null is returned.
        Assert.Null(ReferencePool.Acquire(null));

        Assert.Equal(1, log.CountEnding(" Reference type 'System.String' is invalid.", LogType.Error));
        Assert.Equal(1, log.CountEnding(" Reference type is not a non-abstract class type.", LogType.Error));
        Assert.Equal(1, log.CountEnding(" Reference type is invalid.", LogType.Error));
        Assert.Equal(1, log.CountEnding(" [ReferencePool.GetReferenceCollection] ReferenceType is invalid.", LogType.Error));
        // The operations went on: the types now have (empty) collections.
        Assert.Contains(ReferencePool.GetAllReferencePoolInfos(), i => i.Type == typeof(string));
    }

    [Fact]
    public void ClearAllForgetsEveryCollection()
    {
        ReferencePool.Release(ReferencePool.Acquire<ClearedReference>());
        Assert.Contains(ReferencePool.GetAllReferencePoolInfos(), i => i.Type == typeof(ClearedReference));
        ReferencePool.ClearAll();
        Assert.DoesNotContain(ReferencePool.GetAllReferencePoolInfos(), i => i.Type == typeof(ClearedReference));
        // The entry has to be created again before it can be read; a count of 0 shows that the old
        // counters went with the old collection.
        Assert.Equal(0, Info<ClearedReference>(create: true).AcquireReferenceCount);
    }

    [Fact]
    public void ConcurrentUseNeverSharesAnObjectAndKeepsExactCounts()
    {
        const int threads = 8;
        const int rounds = 20000;
        var shared = 0;
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var held = new List<StressReference>();
            for (var i = 0; i < rounds; i++)
            {
                var reference = ReferencePool.Acquire<StressReference>();
                // Exchange marks the object as taken and returns the previous mark in one atomic
                // step. A previous value of 1 means another holder still has it. This stays at
                // zero only if Clear runs before another thread can obtain the object.
                if (Interlocked.Exchange(ref reference.InUse, 1) != 0)
                    Interlocked.Increment(ref shared);
                held.Add(reference);
                // The threshold cycles through 0 to 3, so a thread holds up to four objects and
                // releases them when (i + t) % 4 is 0. Adding t staggers the threads so that
                // releases and acquires interleave.
                if (held.Count > (i + t) % 4)
                {
                    foreach (var r in held)
                        ReferencePool.Release(r);
                    held.Clear();
                }
                // Adds idle objects while other threads are acquiring, to mix a third operation
                // into the contention.
                if (i % 1000 == 0)
                    ReferencePool.Add<StressReference>(3);
            }
            // Returns what the last rounds left: thread 0 still holds three objects, thread 1
            // none. Without this the in-use count could not reach zero.
            foreach (var r in held)
                ReferencePool.Release(r);
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(0, shared);
        var info = Info<StressReference>();
        Assert.Equal(0, info.UsingReferenceCount);
        Assert.Equal(threads * rounds, info.AcquireReferenceCount);
        Assert.Equal(threads * rounds, info.ReleaseReferenceCount);
        // Everything is back, so the idle objects must be exactly those ever added minus those
        // removed.
        Assert.Equal(info.AddReferenceCount - info.RemoveReferenceCount, info.UnusedReferenceCount);
    }

    private static ReferencePoolInfo Info<T>(bool create = false) where T : class, IReference, new()
    {
        // Adding zero objects creates the collection without changing its counters. Without it,
        // Single throws for a type the pool has not seen.
        if (create)
            ReferencePool.Add<T>(0);
        return ReferencePool.GetAllReferencePoolInfos().Single(i => i.Type == typeof(T));
    }

    private sealed class CountedReference : IReference
    {
        public int Value;

        public void Clear() => Value = 0;
    }

    private sealed class QueueReference : IReference
    {
        public void Clear()
        {
        }
    }

    private sealed class StockReference : IReference
    {
        public void Clear()
        {
        }
    }

    private sealed class ClearedReference : IReference
    {
        public void Clear()
        {
        }
    }

    /// <summary>
    /// Implements IReference, so being abstract is the only ground for the strict check to reject
    /// it.
    /// </summary>
    private abstract class AbstractReference : IReference
    {
        public abstract void Clear();
    }

    private sealed class StressReference : IReference
    {
        public int InUse;

        public void Clear() => Volatile.Write(ref InUse, 0);
    }
}
