/*
 * Feeds jump-point texts, binary records in Base64, to the grid and looks at the dictionary it
 * holds afterwards. NrbfWriter makes the good payloads from key, index and target, and damaged
 * ones are cut from these or written by hand. The cases separate three outcomes: a readable
 * payload replaces the points, an empty text keeps them, and a malformed one raises and keeps
 * them.
 */
using Baker;
using Client.Tests.Boot;

namespace Client.Tests.Actors;

/// <summary>The jump-point text: MS-NRBF dictionaries read by member names, bad payloads refused without a change.</summary>
[Collection("Engine")]
public sealed class JumpPointReaderTests : IDisposable
{
    private readonly BootLog log = new();

    public void Dispose() => log.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(500)]
    public void Dictionaries_of_any_size_give_their_keys_and_targets(int count)
    {
        // Keys go up in threes, so a reader that used an entry's position in place of its key
        // would fail.
        var points = Enumerable.Range(0, count).Select(i => (key: i * 3, index: i * 3, target: 1000 + i)).ToList();
        var grid = new GridFindWay(4, 4);

        grid.LoadJumpPointData(NrbfWriter.Base64(points));

        Assert.Equal(count, grid.JumpPoints.Count);
        foreach (var (key, _, target) in points)
            Assert.Equal(target, grid.JumpPoints[key].target_index);
    }

    [Fact]
    public void A_hand_checked_payload_of_one_entry_reads()
    {
        // Header, library 2, the dictionary (Version 1, comparer ref 3, HashSize 3, pairs ref 4), comparer, a pair
        // array of one (key 7, value ref 6) and the cell (index 7, target 9, finded false), then the end record.
        var bytes = NrbfWriter.Write([(7, 7, 9)]);
        Assert.Equal([0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x02, 0x00, 0x00, 0x00], bytes[..22]);
        Assert.Equal(0x0B, bytes[^1]);
        // The cell's members close the payload: 7 and 9 as four bytes each, low byte first, one
        // byte for the flag, then the end record.
        Assert.Equal([0x07, 0x00, 0x00, 0x00, 0x09, 0x00, 0x00, 0x00, 0x00, 0x0B], bytes[^10..]);

        var grid = new GridFindWay(4, 4);
        grid.LoadJumpPointData(Convert.ToBase64String(bytes));
        Assert.Equal(9, Assert.Single(grid.JumpPoints).Value.target_index);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not base64!")]
    public void A_malformed_payload_raises_and_changes_nothing(string how)
    {
        var grid = new GridFindWay(4, 4);
        grid.LoadJumpPointData(NrbfWriter.Base64([(1, 1, 2)]));
        // Sixty bytes of a valid payload are still good Base64, so this case fails in the record
        // reader, while the other text already fails in decoding.
        var text = how == "truncated" ? Convert.ToBase64String(NrbfWriter.Write([(3, 3, 4), (5, 5, 6)])[..60]) : how;

        var error = Assert.Throws<InvalidDataException>(() => grid.LoadJumpPointData(text));

        Assert.StartsWith("[GridFindWay] jump points: ", error.Message);
        Assert.Equal(2, Assert.Single(grid.JumpPoints).Value.target_index);
        // The grid text is good here, but the bad jump text fails the whole load. Width is still 0
        // afterwards, so a failed load must not leave half of its data behind.
        Assert.Throws<InvalidDataException>(() => grid.LoadData(4, 4, GridText.Encode(new byte[16]), text));
        Assert.Equal(0, grid.Width());
    }

    [Fact]
    public void An_empty_text_keeps_the_points_and_a_payload_without_a_dictionary_gives_none()
    {
        var grid = new GridFindWay(4, 4);
        grid.LoadJumpPointData(NrbfWriter.Base64([(1, 1, 2)]));
        grid.LoadJumpPointData(string.Empty);
        Assert.Single(grid.JumpPoints);

        // A bare string record as the root: no dictionary.
        byte[] stringRoot = [0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
            0x06, 0x01, 0x00, 0x00, 0x00, 0x02, (byte)'h', (byte)'i', 0x0B];
        // The payload is well formed, so it counts as a load and replaces the old point with none,
        // unlike the empty text above.
        grid.LoadJumpPointData(Convert.ToBase64String(stringRoot));
        Assert.Empty(grid.JumpPoints);
    }
}
