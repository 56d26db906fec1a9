using System.IO.Hashing;
using Engine.Assets.Format;

namespace Engine.Tests.Assets;

public sealed class EntryHasherTests
{
    [Fact]
    public void The_system_library_is_used_here()
    {
        // scripts/setup.sh installs libxxhash0; without it every entry check would fall back to managed code.
        Assert.True(EntryHasher.UsesSystemLibrary);
    }

    // Lengths around XXH3's internal boundaries (16, 128, 240 bytes, the 64-byte stripe, the 1,024-byte block and the
    // 256-byte internal buffer), appended whole or in uneven pieces.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(16, 1)]
    [InlineData(17, 2)]
    [InlineData(128, 3)]
    [InlineData(129, 1)]
    [InlineData(240, 7)]
    [InlineData(241, 1)]
    [InlineData(1024, 5)]
    [InlineData(1025, 33)]
    [InlineData(4096 + 13, 300)]
    [InlineData(5 << 20, 4)]
    public void Matches_the_reference_hash_whole_and_in_pieces(int length, int pieces)
    {
        var data = new byte[length];
        new System.Random(length).NextBytes(data);
        var expected = XxHash3.HashToUInt64(data);
        var hasher = new EntryHasher();
        hasher.Append(data);
        Assert.Equal(expected, hasher.GetCurrentHashAsUInt64());

        hasher.Reset();
        var step = Math.Max(1, length / pieces);
        for (var start = 0; start < length; start += step)
            hasher.Append(data.AsSpan(start, Math.Min(step, length - start)));
        Assert.Equal(expected, hasher.GetCurrentHashAsUInt64());
    }
}
