/*
 * Checks a linked list that keeps removed nodes in a cache and takes them from there for later
 * additions. Removing or clearing moves nodes to the cache, any of the add methods takes the
 * oldest one out, and CachedNodeCount shows how many wait.
 */
using GameFramework;

namespace Client.Tests.Core.Framework;

public sealed class CachedLinkedListTests
{
    [Fact]
    public void ClearedNodesAreReusedOldestFirstAndHoldNoValues()
    {
        var list = new CachedLinkedList<string>();
        var a = list.AddLast("a");
        var b = list.AddLast("b");
        var c = list.AddLast("c");
        list.Clear();

        Assert.Empty(list);
        Assert.Equal(3, list.CachedNodeCount);
        // The nodes are still referenced here, so their null values show that the cache does not
        // keep the old strings alive.
        Assert.Null(a.Value);
        Assert.Null(c.Value);

        Assert.Same(a, list.AddFirst("x"));
        Assert.Same(b, list.AddLast("y"));
        // c is the third node cleared and so the third reused. It goes in after "x", which gives
        // x, z, y.
        Assert.Same(c, list.AddAfter(list.First!, "z"));
        Assert.Equal(0, list.CachedNodeCount);
        Assert.Equal(["x", "z", "y"], list.ToArray());
    }

    [Fact]
    public void RemovalsReturnNodesToTheCache()
    {
        var list = new CachedLinkedList<int>();
        foreach (var value in new[] { 1, 2, 3, 4, 2 })
            list.AddLast(value);

        // Only the first 2 goes, leaving 1, 3, 4, 2. The removals below then leave 3, 4, 2, then
        // 3, 4, then 4. That makes four cached nodes, as the failed Remove(9) adds none.
        Assert.True(list.Remove(2));
        Assert.False(list.Remove(9));
        list.RemoveFirst();
        list.RemoveLast();
        list.Remove(list.Find(3)!);

        Assert.Equal([4], list.ToArray());
        Assert.Equal(4, list.CachedNodeCount);
        list.ClearCachedNodes();
        Assert.Equal(0, list.CachedNodeCount);
    }

    [Fact]
    public void PlatformErrorsReachTheCaller()
    {
        var list = new CachedLinkedList<int>();
        Assert.Throws<InvalidOperationException>(list.RemoveFirst);
        var other = new CachedLinkedList<int>();
        var foreign = other.AddLast(1);
        Assert.Throws<InvalidOperationException>(() => list.Remove(foreign));
        // The refused node still belongs to the other list, so it must not enter this cache.
        Assert.Equal(0, list.CachedNodeCount);
    }

    [Fact]
    public void CollectionAddAppends()
    {
        ICollection<int> list = new CachedLinkedList<int>();
        list.Add(1);
        list.Add(2);
        Assert.Equal([1, 2], list.ToArray());
    }
}
