/*
 * Checks a dictionary that enumerates its values in the order in which their keys were added.
 * Adding an existing key replaces the value and keeps its place, while removing a key gives that
 * place up. Lookups can return either the value or the list node that holds it.
 */
using GameFramework;

namespace Client.Tests.Core.Framework;

public sealed class LinkedDictionaryTests
{
    [Fact]
    public void ReAddingAKeyReplacesItsValueInPlace()
    {
        var dictionary = new LinkedDictionary<string, int>();
        dictionary.Add("x", 1);
        dictionary.Add("y", 2);
        dictionary.Add("z", 3);
        dictionary.Add("x", 10);

        Assert.Equal([10, 2, 3], dictionary.ToArray());
        Assert.Equal(3, dictionary.Count);
        Assert.Equal(10, dictionary["x"]!.Value);
        // The indexer returns a node, not a value, so a missing key gives null and no exception.
        Assert.Null(dictionary["w"]);
    }

    [Fact]
    public void LookupsAndRemoval()
    {
        var dictionary = new LinkedDictionary<string, int>();
        dictionary.Add("a", 1);
        dictionary.Add("b", 2);

        Assert.True(dictionary.TryGetValue("b", out int value));
        Assert.Equal(2, value);
        Assert.False(dictionary.TryGetValue("c", out int missing));
        Assert.Equal(0, missing);
        // The type of the out variable picks the overload: int gets the value, a node type gets
        // the node.
        Assert.True(dictionary.TryGetValue("a", out LinkedListNode<int>? node));
        Assert.Equal(1, node!.Value);
        Assert.True(dictionary.ContainsValue(2));
        Assert.False(dictionary.ContainsValue(5));

        Assert.True(dictionary.Remove("a"));
        Assert.False(dictionary.Remove("a"));
        Assert.False(dictionary.ContainsKey("a"));
        // "a" is new again after its removal, so it goes to the end and the order becomes 2, 3.
        dictionary.Add("a", 3);
        Assert.Equal([2, 3], dictionary.ToArray());

        dictionary.Clear();
        Assert.Empty(dictionary.ToArray());
    }
}
