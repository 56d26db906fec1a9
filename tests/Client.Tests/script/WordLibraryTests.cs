
namespace Client.Tests.Script;

/// <summary>The word list of the path scrambler: its form, its indexing, and that it does not change.</summary>
public sealed class WordLibraryTests
{
    // Scrambled cache names depend on the exact list: a changed list silently orphans every cache on disk.
    private const string ListDigest = "4e7b57c7b6d84fbbb26d8eeaec7bf943";

    [Fact]
    public void The_list_is_the_committed_one()
    {
        using var stream = typeof(WordLibrary).Assembly.GetManifestResourceStream("Client.WordLibrary.txt")!;
        Assert.Equal(ListDigest, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream)));
    }

    [Fact]
    public void It_holds_14302_entries_of_1_to_20_letters_or_underscores()
    {
        var words = Enumerable.Range(0, WordLibrary.Count).Select(WordLibrary.GetEnWord).ToArray();

        Assert.Equal(14302, WordLibrary.Count);
        Assert.All(words, w => Assert.Matches("^[a-z_]{1,20}$", w));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(-5, 5)]
    [InlineData(14302, 0)]
    [InlineData(14303, 1)]
    [InlineData(int.MaxValue, int.MaxValue % 14302)]
    public void Entries_are_addressed_by_magnitude_modulo_the_count(int index, int same)
    {
        Assert.Equal(WordLibrary.GetEnWord(same), WordLibrary.GetEnWord(index));
    }

    [Fact]
    public void The_most_negative_index_has_a_word()
    {
        Assert.Equal(WordLibrary.GetEnWord((int)(2147483648L % 14302)), WordLibrary.GetEnWord(int.MinValue));
    }
}
