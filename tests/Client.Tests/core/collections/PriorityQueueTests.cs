/*
 * Pins down PriorityQueue as an array-backed heap with the greatest element, as the comparer sees
 * it, on top. The tests push values, drain the queue through Pop and compare the order, and they
 * also check array growth, raw array layout and failures on an empty queue.
 */
using Vorlune;

namespace Client.Tests.Core.Collections;

public sealed class PriorityQueueTests
{
    [Fact]
    public void TwentyPushesPopInDescendingOrderAndGrowTheArrayOnce()
    {
        var queue = new PriorityQueue<int>();
        Assert.Equal(16, queue.Capacity);
        foreach (var i in Enumerable.Range(1, 20))
            queue.Push(i);

        // The 17th push exceeds the initial 16 slots and doubles the array; 20 elements then fit
        // in 32.
        Assert.Equal(32, queue.Capacity);
        var popped = new List<int>();
        while (queue.Count > 0)
            popped.Add(queue.Pop());
        Assert.Equal(Enumerable.Range(1, 20).Reverse(), popped);
    }

    [Fact]
    public void AnEmptyQueueFailsAndStaysUnchanged()
    {
        var queue = new PriorityQueue<int>();
        queue.Push(7);
        Assert.Equal(7, queue.Pop());
        Assert.Equal(0, queue.Count);
        Assert.Equal("The PriorityQueue is empty.", Assert.Throws<InvalidOperationException>(() => queue.Top()).Message);
        Assert.Equal("The PriorityQueue is empty.", Assert.Throws<InvalidOperationException>(() => queue.Pop()).Message);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void EnumerationAndIndexerFollowTheArray()
    {
        var queue = new PriorityQueue<int>();
        foreach (var i in new[] { 1, 2, 3, 4 })
            queue.Push(i);
        // The array is in heap order, not sorted: 4 is on top, but 1 stands before 2. A change to
        // the sifting steps can alter this layout without breaking the pop order.
        Assert.Equal([4, 3, 1, 2], queue.ToArray());
        Assert.Equal(1, queue[2]);
        // The index is checked against the count of 4, not the capacity, which is larger.
        Assert.Throws<ArgumentOutOfRangeException>(() => queue[4]);
    }

    [Fact]
    public void TheComparerDecidesTheTopAndClearKeepsTheArray()
    {
        // The operands are swapped, so a shorter string ranks higher and "a" comes out on top.
        // Starting from one slot, four pushes end at a capacity of 4.
        var queue = new PriorityQueue<string>(1, Comparer<string>.Create((a, b) => b.Length.CompareTo(a.Length)));
        foreach (var text in new[] { "ccc", "a", "bb", "dddd" })
            queue.Push(text);
        Assert.Equal("a", queue.Top());
        Assert.Equal(4, queue.Capacity);
        queue.Clear();
        Assert.Equal(0, queue.Count);
        Assert.Equal(4, queue.Capacity);
        Assert.Empty(queue.ToArray());
    }

    [Fact]
    public void RandomContentsAlwaysPopInOrder()
    {
        var random = new Random(1234);
        // 500 draws from only 100 possible values force duplicates, and the fixed seed keeps the
        // sequence the same between runs on one runtime.
        var values = Enumerable.Range(0, 500).Select(_ => random.Next(100)).ToList();
        var queue = new PriorityQueue<int>(3);
        foreach (var value in values)
            queue.Push(value);
        var popped = new List<int>();
        while (queue.Count > 0)
            popped.Add(queue.Pop());
        Assert.Equal(values.OrderDescending(), popped);
    }

    [Fact]
    public void CapacityMustBePositive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new PriorityQueue<int>(0));
    }
}
