/*
 * Checks that ListComparer compares lists by content and order while its hash ignores order, and
 * that this is enough for lists to serve as dictionary keys.
 */
using Vorlune;

namespace Client.Tests.Core.Collections;

public sealed class ListComparerTests
{
    [Fact]
    public void HashIgnoresOrderWhileEqualityDoesNot()
    {
        var comparer = ListComparer<string>.Default;
        List<string> ab = ["a", "b"];
        List<string> ba = ["b", "a"];
        Assert.Equal(comparer.GetHashCode(ab), comparer.GetHashCode(ba));
        Assert.False(comparer.Equals(ab, ba));
        Assert.True(comparer.Equals(ab, ["a", "b"]));
        Assert.False(comparer.Equals(ab, ["a"]));
        Assert.Equal(0, comparer.GetHashCode([]));
        Assert.Same(comparer, ListComparer<string>.Default);
    }

    [Fact]
    public void ServesAsADictionaryKeyComparer()
    {
        var map = new Dictionary<List<int>, string>(ListComparer<int>.Default) { [[1, 2, 3]] = "x" };
        Assert.Equal("x", map[[1, 2, 3]]);
        // This list hashes like the stored key, so only the order-sensitive equality keeps the two
        // apart.
        Assert.False(map.ContainsKey([3, 2, 1]));
    }
}
