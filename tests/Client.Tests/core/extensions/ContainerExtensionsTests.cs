/*
 * Checks the array, list and dictionary helpers, including what they do when empty or when a
 * callback throws. Shuffle is tested statistically, by counting how often each order turns up.
 * RemoveAll collects the matching keys in a static SweepList, one per key type, so the tests also
 * check that it is empty after each sweep.
 */
using Vorlune;

namespace Client.Tests.Core.Extensions;

public sealed class ContainerExtensionsTests
{
    [Fact]
    public void RemoveDuplicateKeepsFirstOccurrences()
    {
        Assert.Equal([3, 1, 2], new[] { 3, 1, 3, 2, 1 }.RemoveDuplicate());
        List<string> list = ["b", "a", "b", "c", "a"];
        list.RemoveDuplicate();
        Assert.Equal(["b", "a", "c"], list);
    }

    [Fact]
    public void CastKeepsMatchingElementsOnly()
    {
        object[] source = ["a", 1, "b", null!];
        // A non-matching element becomes null and keeps its place, so four inputs give four
        // outputs and the integer 1 turns into null at index 1.
        Assert.Equal(new List<string?> { "a", null, "b", null }, source.Cast<object, string>().ToList());
    }

    // A biased shuffle (swap with any position) makes some orders of three 25% likelier than others;
    // a uniform one gives every order 1/6.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShuffleGivesEveryOrderTheSameChance(bool asList)
    {
        // With this many rounds the accepted band of 500 either way is more than five standard
        // deviations wide, yet well below the shift that a bias would cause.
        const int rounds = 60000;
        var random = new Random(4321);
        var counts = new Dictionary<string, int>();
        for (var i = 0; i < rounds; i++)
        {
            int[] items = [0, 1, 2];
            if (asList)
            {
                var list = items.ToList();
                list.Shuffle(random);
                items = list.ToArray();
            }
            else
            {
                items.Shuffle(random);
            }
            var key = string.Concat(items);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Three distinct items have 3! = 6 orders, so each must turn up at least once.
        Assert.Equal(6, counts.Count);
        // Expected 10000 each; the standard deviation is about 91, the bias would move some by about 1100.
        Assert.All(counts.Values, count => Assert.InRange(count, 9500, 10500));
    }

    [Fact]
    public void ShuffleKeepsTheElements()
    {
        var array = Enumerable.Range(0, 50).ToArray();
        array.Shuffle();
        Assert.Equal(Enumerable.Range(0, 50), array.Order());
        // Empty collections must pass without an exception.
        Array.Empty<int>().Shuffle();
        new List<int>().Shuffle();
    }

    [Fact]
    public void RemoveAllSeesEveryEntryThenRemovesTheMatchingOnes()
    {
        var dictionary = Enumerable.Range(0, 10).ToDictionary(i => i, i => i * i);
        var seen = new List<int>();
        // Squares of even keys are even, so 0, 2, 4, 6 and 8 go. The predicate sees all ten
        // entries, since removal waits until the scan is over.
        dictionary.RemoveAll((key, value) =>
        {
            seen.Add(key);
            return value % 2 == 0;
        });
        Assert.Equal(Enumerable.Range(0, 10), seen.Order());
        Assert.Equal([1, 3, 5, 7, 9], dictionary.Keys.Order());
        Assert.Empty(DictionaryExtensions.RemoveList<int>.SweepList);

        dictionary.RemoveAll((_, _) => true);
        Assert.Empty(dictionary);
        Assert.Empty(DictionaryExtensions.RemoveList<int>.SweepList);
    }

    [Fact]
    public void AFailingPredicateRemovesNothingHereOrInTheNextSweep()
    {
        var first = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        // The predicate accepts "a" and "b" but throws on "c"; no removal may have happened by
        // then.
        Assert.Throws<InvalidOperationException>(() => first.RemoveAll((key, _) =>
            key == "c" ? throw new InvalidOperationException("predicate failed") : true));
        Assert.Equal(3, first.Count);
        Assert.Empty(DictionaryExtensions.RemoveList<string>.SweepList);

        // The keys repeat "a" and "b" on purpose: if the failed sweep had left them in the shared
        // list, this sweep would remove them although its predicate rejects everything.
        var second = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        second.RemoveAll((_, _) => false);
        Assert.Equal(2, second.Count);
    }
}
