/*
 * Checks a dictionary that holds several values per key and returns them as a range in the order
 * they were added. Count gives the number of keys, not of values. A key exists only while it has
 * values, and looking up or removing an absent one reports failure without throwing.
 */
using GameFramework;

namespace Client.Tests.Core.Framework;

public sealed class MultiDictionaryTests
{
    [Fact]
    public void ValuesOfAKeyStayInAdditionOrderAndTheKeyGoesWithItsLastValue()
    {
        var dictionary = new MultiDictionary<int, string>();
        dictionary.Add(1, "A");
        dictionary.Add(1, "B");
        dictionary.Add(2, "C");
        // Added after key 2 has its value, yet it must join the values of key 1 and not appear
        // behind "C".
        dictionary.Add(1, "D");

        Assert.Equal(["A", "B", "D"], dictionary[1].ToArray());
        Assert.Equal(["C"], dictionary[2].ToArray());

        Assert.True(dictionary.Remove(1, "A"));
        Assert.Equal(["B", "D"], dictionary[1].ToArray());
        Assert.True(dictionary.Remove(1, "D"));
        // This takes the last value of key 1, so the key goes too and Count falls to 1 for key 2
        // alone.
        Assert.True(dictionary.Remove(1, "B"));

        Assert.False(dictionary.Contains(1));
        Assert.Equal(1, dictionary.Count);
        Assert.Equal(["C"], dictionary[2].ToArray());
        Assert.False(dictionary.Remove(1, "B"));
        Assert.False(dictionary.Remove(2, "X"));
    }

    [Fact]
    public void AbsentKeysGiveInvalidRangesAndChangeNothing()
    {
        var dictionary = new MultiDictionary<int, string>();
        dictionary.Add(1, "A");

        Assert.False(dictionary.RemoveAll(7));
        // Reading an absent key gives an invalid, empty range and does not create the key.
        var range = dictionary[7];
        Assert.False(range.IsValid);
        Assert.Equal(0, range.Count);
        Assert.False(dictionary.TryGetValue(7, out _));
        Assert.Equal(["A"], dictionary[1].ToArray());
    }

    [Fact]
    public void RemoveAllDropsTheKeyAndItsSentinel()
    {
        var dictionary = new MultiDictionary<int, string>();
        dictionary.Add(1, "A");
        dictionary.Add(2, "B");
        dictionary.Add(1, "C");

        Assert.True(dictionary.RemoveAll(1));
        Assert.False(dictionary.Contains(1, "A"));
        Assert.True(dictionary.Contains(2, "B"));
        // Key 1 must start afresh. A node left over from the removal would show up beside "E" or
        // in the range of key 2.
        dictionary.Add(1, "E");
        Assert.Equal(["E"], dictionary[1].ToArray());
        Assert.Equal(["B"], dictionary[2].ToArray());
        // The keys are sorted first, so the check does not depend on enumeration order.
        Assert.Equal([1, 2], dictionary.Select(pair => pair.Key).Order().ToArray());

        dictionary.Clear();
        Assert.Equal(0, dictionary.Count);
    }
}
