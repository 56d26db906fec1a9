/*
 * Checks a range over part of a linked list, running from a first node up to, but not including, a
 * terminal node. Counting, searching and enumerating follow the links between those two nodes. A
 * range without nodes, or one whose first node is also its terminal, is invalid and empty.
 */
using GameFramework;

namespace Client.Tests.Core.Framework;

public sealed class LinkedListRangeTests
{
    [Fact]
    public void RangeCoversNodesUpToTheTerminal()
    {
        var list = new LinkedList<int>([1, 2, 3, 4]);
        // The last node is the terminal, so 4 is in the list but not in the range.
        var range = new LinkedListRange<int>(list.First!, list.Last!);

        Assert.True(range.IsValid);
        Assert.Equal(3, range.Count);
        Assert.Equal([1, 2, 3], range.ToArray());
        Assert.True(range.Contains(3));
        Assert.False(range.Contains(4));
    }

    [Fact]
    public void EmptyAndDegenerateRangesHoldNothing()
    {
        var list = new LinkedList<int>([1]);
        var same = new LinkedListRange<int>(list.First!, list.First!);
        Assert.False(same.IsValid);
        Assert.Equal(0, same.Count);
        Assert.Empty(same.ToArray());

        LinkedListRange<int> none = default;
        Assert.False(none.IsValid);
        Assert.Equal(0, none.Count);
        Assert.False(none.Contains(0));
    }

    [Fact]
    public void CountStopsAtTheEndOfTheList()
    {
        var list = new LinkedList<int>([1, 2, 3]);
        var other = new LinkedListNode<int>(9);
        // The terminal is in no list, so the walk never meets it. It ends after 2 and 3, where the
        // list does.
        var range = new LinkedListRange<int>(list.First!.Next!, other);
        Assert.Equal(2, range.Count);
    }

    [Fact]
    public void ResetStartsAgainAtTheFirstNode()
    {
        var list = new LinkedList<int>([5, 6, 0]);
        var enumerator = new LinkedListRange<int>(list.First!, list.Last!).GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.True(enumerator.MoveNext());
        // The node holding 0 is the terminal, so enumeration stops after 5 and 6.
        Assert.False(enumerator.MoveNext());
        enumerator.Reset();
        Assert.True(enumerator.MoveNext());
        Assert.Equal(5, enumerator.Current);
    }
}
