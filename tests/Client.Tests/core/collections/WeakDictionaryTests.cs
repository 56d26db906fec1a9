/*
 * Checks how WeakDictionary treats entries whose values the garbage collector has taken. The tests
 * add a value that nothing else references, force a collection and then look at the key that
 * remains. Values meant to survive are held by a local up to a closing KeepAlive call, since the
 * runtime may otherwise collect an object after its last use.
 */
using System.Runtime.CompilerServices;

namespace Client.Tests.Core.Collections;

public sealed class WeakDictionaryTests
{
    [Fact]
    public void ADeadValueLeavesItsKeyUntilSwept()
    {
        var dictionary = new WeakDictionary<int, object>();
        var alive = new object();
        dictionary.Add(1, alive);
        AddUnreferenced(dictionary, 2);
        Collect();

        // A dead entry looks different through each member: TryGetValue fails, ContainsKey still
        // succeeds, and the indexer and Values give null.
        Assert.False(dictionary.TryGetValue(2, out _));
        Assert.True(dictionary.ContainsKey(2));
        Assert.Null(dictionary[2]);
        Assert.Equal([alive, null], dictionary.Values);

        // This is the dictionary's own sweep, which drops keys with dead values; it is not the
        // runtime's collector.
        dictionary.GC();
        Assert.False(dictionary.ContainsKey(2));
        Assert.True(dictionary.TryGetValue(1, out var value));
        Assert.Same(alive, value);
        GC.KeepAlive(alive);
    }

    [Fact]
    public void AddingToADeadKeySucceedsAndToALiveKeyFails()
    {
        var dictionary = new WeakDictionary<string, object>();
        AddUnreferenced(dictionary, "k");
        Collect();

        var replacement = new object();
        dictionary.Add("k", replacement);
        Assert.Same(replacement, dictionary["k"]);
        Assert.Equal("key exists", Assert.Throws<ArgumentException>(() => dictionary.Add("k", new object())).Message);
        // The indexer's setter refuses a live key just as Add does, so it cannot be used to
        // overwrite a value.
        Assert.Equal("key exists", Assert.Throws<ArgumentException>(() => dictionary["k"] = new object()).Message);
        Assert.Throws<KeyNotFoundException>(() => dictionary["missing"]);
        GC.KeepAlive(replacement);
    }

    [Fact]
    public void RemovalForms()
    {
        var dictionary = new WeakDictionary<int, string>();
        var a = "a" + Environment.ProcessId;
        dictionary[1] = a;
        dictionary[2] = a;
        Assert.True(dictionary.Remove(1));
        Assert.False(dictionary.Remove(1));
        dictionary.TryRemove(2);
        // Key 3 was never added, so TryRemove must accept an absent key.
        dictionary.TryRemove(3);
        Assert.Empty(dictionary.Keys);
    }

    /// <summary>
    /// Inlining could leave the new object referenced from the test's own frame, which would keep
    /// it alive through the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddUnreferenced<TKey>(WeakDictionary<TKey, object> dictionary, TKey key) where TKey : notnull =>
        dictionary.Add(key, new object());

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
