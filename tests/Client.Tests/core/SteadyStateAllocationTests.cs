/*
 * Runs a fill-and-drain cycle on each container and requires that the measured repeats allocate
 * zero bytes on the current thread. Each test passes its local Cycle function to AllocatedBy,
 * which warms the container up and then measures. Every cycle must leave its container empty, or
 * the next one would need more storage than the warm-up provided. The totals checked afterwards
 * prove that the enumeration really visited the elements.
 */
using GameFramework;
using Vorlune;

namespace Client.Tests.Core;

/// <summary>The recycling containers exist so that per-frame traffic allocates nothing once warm.</summary>
[Collection("Engine")]
public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void RecyclingListAddsAndRemovesWithoutAllocating()
    {
        var list = new CachedLinkedList<int>();
        var sum = 0;
        void Cycle()
        {
            for (var i = 0; i < 64; i++)
                list.AddLast(i);
            foreach (var value in list)
                sum += value;
            while (list.Count > 0)
                list.RemoveFirst();
        }

        Assert.Equal(0, AllocatedBy(Cycle));
        // One cycle adds 0 + 1 + ... + 63 = 2016, and there are 3 + 100 cycles.
        Assert.Equal(103 * 2016, sum);
    }

    [Fact]
    public void MultiDictionaryTrafficReusesNodes()
    {
        var dictionary = new MultiDictionary<int, int>();
        var count = 0;
        void Cycle()
        {
            for (var i = 0; i < 32; i++)
                dictionary.Add(i % 4, i);
            foreach (var value in dictionary[1])
                count += value >= 0 ? 1 : 0;
            for (var key = 0; key < 4; key++)
                dictionary.RemoveAll(key);
        }

        Assert.Equal(0, AllocatedBy(Cycle));
        // Of the 32 values, key 1 receives 1, 5, ..., 29, which is 8 per cycle.
        Assert.Equal(103 * 8, count);
    }

    [Fact]
    public void PoolsAndQueueHandOutWithoutAllocating()
    {
        var queue = new PriorityQueue<int>(64);
        void Cycle()
        {
            var list = ListPool<int>.Get();
            list.Add(1);
            ListPool<int>.Release(list);
            var reference = ReferencePool.Acquire<Recycled>();
            ReferencePool.Release(reference);
            // 7 and 64 share no factor, so this pushes each of 0 to 63 once, out of order, and
            // exactly fills the capacity of 64.
            for (var i = 0; i < 64; i++)
                queue.Push(i * 7 % 64);
            while (queue.Count > 0)
                queue.Pop();
        }

        Assert.Equal(0, AllocatedBy(Cycle));
    }

    // Three warm-up cycles, then a hundred measured ones (the callers' counts include both).
    private static long AllocatedBy(Action cycle)
    {
        for (var i = 0; i < 3; i++)
            cycle();
        // The delegate and its closure already exist here, so only allocations made by the cycles
        // are counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            cycle();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private sealed class Recycled : IReference
    {
        public void Clear()
        {
        }
    }
}
