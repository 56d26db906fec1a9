/*
 * Calls the two serialization callbacks by hand to check how SerializableDictionary moves its
 * entries into the data array and back.
 */
using Vorlune;

namespace Client.Tests.Core.Collections;

public sealed class SerializableDictionaryTests
{
    [Fact]
    public void EntriesRoundTripThroughData()
    {
        var dictionary = new SerializableDictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        dictionary.OnBeforeSerialize();
        Assert.Equal([("b", 2), ("a", 1)], dictionary.data!.Select(p => (p.Key, p.Value)));

        // The "stale" entry must vanish, because loading replaces the contents instead of merging
        // into them. Afterwards data is released as null.
        var loaded = new SerializableDictionary<string, int> { ["stale"] = 9, data = dictionary.data };
        loaded.OnAfterDeserialize();
        Assert.Null(loaded.data);
        Assert.Equal(new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 }, loaded);
    }

    [Fact]
    public void ARepeatedKeyFailsWithThePairsBeforeItAdded()
    {
        var loaded = new SerializableDictionary<int, string>
        {
            data = [new(1, "one"), new(2, "two"), new(1, "again"), new(3, "three")],
        };
        // Pairs are added in order: 1 and 2 go in, the second 1 throws, and 3 is never reached.
        Assert.Throws<ArgumentException>(loaded.OnAfterDeserialize);
        Assert.Equal([1, 2], loaded.Keys.Order());
    }
}
