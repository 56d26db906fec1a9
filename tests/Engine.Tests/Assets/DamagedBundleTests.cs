/*
 * Damages an intact two-entry bundle in one specific way per case and checks how loading reports
 * it. Damage starts from Good and edits or cuts its bytes; Reseal then recomputes the header
 * checksum where the fault lies behind that check. The same cases run through file, memory, stream
 * and async loading, each of which must give null, log the expected error and leave no bundle
 * loaded. The last tests cover faults outside the table: a bad payload, a missing file and a wrong
 * caller-supplied CRC. The byte offsets here mirror the bundle format and must change with it.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

/// <summary>Damaged bundle files are refused whole, with a clear error, and leave nothing loaded.</summary>
[Collection("Engine")]
public sealed class DamagedBundleTests : IDisposable
{
    /// <summary>
    /// The entry table starts right after the header, so entry i begins at 64 + 40 * i, and the
    /// string pool follows the last entry.
    /// </summary>
    private const int HeaderSize = 64;
    private const int EntrySize = 40;

    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>A bundle of two text assets: "assets/a.txt" and "assets/b.txt".</summary>
    private static byte[] Good() => new BundleWriter("victim").AddText("assets/a.txt", "alpha").AddText("assets/b.txt", "bravo").ToArray();

    /// <summary>
    /// The header keeps the entry count at byte 16 and the data section's start at byte 24, both
    /// little-endian.
    /// </summary>
    private static int EntryCount(byte[] b) => BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16));

    private static int DataOffset(byte[] b) => (int)BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(24));

    /// <summary>Rewrites the header checksum, so a test reaches the check behind it.</summary>
    private static byte[] Reseal(byte[] b)
    {
        // The checksum covers bytes 0 to 59 and everything from 64 up to the data section. It
        // skips its own four bytes at 60, and asset data is outside it, so payload damage does not
        // need resealing.
        var crc = new Crc32();
        crc.Append(b.AsSpan(0, 60));
        crc.Append(b.AsSpan(HeaderSize, DataOffset(b) - HeaderSize));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(60), crc.GetCurrentHashAsUInt32());
        return b;
    }

    /// <summary>
    /// Each key selects a branch in Damage; the second value is a part of the error expected from
    /// every way of loading.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty file", "truncated header" },
        { "truncated in the header", "truncated header" },
        { "truncated in the entry table", "truncated entry table" },
        { "truncated in the string pool", "truncated entry table" },
        { "truncated in the data", "truncated data" },
        { "wrong magic", "not an asset bundle (wrong magic)" },
        { "wrong version", "unsupported bundle version 7" },
        { "flipped table byte", "corrupted header or entry table" },
        { "entry past the end", "runs past the end of the data section" },
        { "duplicate names", "duplicate entry name 'assets/a.txt'" },
        { "trailing bytes", "unexpected bytes after the data section" },
        { "unknown kind", "unknown kind 99" },
    };

    /// <summary>
    /// Every call builds a fresh bundle, so editing the array in place cannot leak into another
    /// case.
    /// </summary>
    private static byte[] Damage(string damage)
    {
        var good = Good();
        switch (damage)
        {
            case "empty file": return [];
            case "truncated in the header": return good[..40];
            // With two entries the table spans bytes 64 to 143. This cut at 109 falls inside the
            // second entry; the next one, at 147, falls three bytes into the string pool.
            case "truncated in the entry table": return good[..(HeaderSize + EntrySize + 5)];
            case "truncated in the string pool": return good[..(HeaderSize + EntryCount(good) * EntrySize + 3)];
            case "truncated in the data": return good[..^3];
            // Neither this case nor the wrong version is resealed, yet each expects its own
            // message, so magic and version have to be checked before the checksum.
            case "wrong magic": good[1] = (byte)'X'; return good;
            case "wrong version": good[8] = 7; return good;
            // Byte 64 + 2 * 40 + 2 = 146 lies in the string pool. It stays unsealed on purpose,
            // since the checksum is what must catch it.
            case "flipped table byte": good[HeaderSize + EntrySize * EntryCount(good) + 2] ^= 0x20; return good;
            case "entry past the end":
                // Byte 16 of an entry is its blob's offset, counted from the data section. The
                // whole file's length is larger than that section, so the blob cannot fit.
                BinaryPrimitives.WriteInt64LittleEndian(good.AsSpan(HeaderSize + EntrySize + 16), good.Length);
                return Reseal(good);
            case "duplicate names":
                // The second entry's name now points at the first one's.
                good.AsSpan(HeaderSize, 8).CopyTo(good.AsSpan(HeaderSize + EntrySize));
                return Reseal(good);
            // Nothing inside the bundle changes; the two extra bytes only make the file longer
            // than its header accounts for.
            case "trailing bytes": return [.. good, 0, 0];
            case "unknown kind":
                // Byte 8 of an entry holds its kind; this changes the first entry's.
                BinaryPrimitives.WriteInt32LittleEndian(good.AsSpan(HeaderSize + 8), 99);
                return Reseal(good);
            default: throw new ArgumentException(damage);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FromFileGivesNullAndAClearError(string damage, string expected)
    {
        var path = kit.PathOf("bad.bundle");
        File.WriteAllBytes(path, Damage(damage));
        Assert.Null(AssetBundle.LoadFromFile(path));
        // Exactly one error: a refusal must not set off follow-up messages.
        var error = Assert.Single(kit.Errors);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains("bad.bundle", error, StringComparison.Ordinal);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // The refused file leaves no trace: the intact bundle of the same name loads afterwards.
        File.WriteAllBytes(path, Good());
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void FromMemoryStreamAndAsyncRefuseTheSameWay(string damage, string expected)
    {
        var bytes = Damage(damage);
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromStream(new MemoryStream(bytes)));
        var request = AssetBundle.LoadFromMemoryAsync(bytes);
        // The async load ends on a later frame, so frames are stepped before its result is read.
        kit.StepUntil(() => request.isDone);
        Assert.Null(request.assetBundle);
        // One matching error for each of the three loads above.
        Assert.Equal(3, kit.Errors.Count(e => e.Contains(expected, StringComparison.Ordinal)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void CorruptedAssetDataFailsThatAssetOnly()
    {
        var bytes = Good();
        // Blob of a.txt: 8-byte prefix, one 24-byte object record, the name "a", then the payload "alpha".
        bytes[DataOffset(bytes) + 34] ^= 0x01;
        // The prefix, record and name take 8 + 24 + 1 = 33 bytes, so offset 34 is the second
        // letter of "alpha". Opening still succeeds because the header checksum leaves out asset
        // data; the fault shows only when a.txt is loaded.
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        Assert.Null(bundle.LoadAsset<TextAsset>("a.txt"));
        Assert.Contains(kit.Errors, e => e.Contains("assets/a.txt", StringComparison.Ordinal) && e.Contains("corrupted data", StringComparison.Ordinal));
        Assert.Equal("bravo", bundle.LoadAsset<TextAsset>("b.txt")!.text);
    }

    [Fact]
    public void MissingFileIsAnErrorNotAnException()
    {
        Assert.Null(AssetBundle.LoadFromFile(kit.PathOf("nothing-here")));
        Assert.Contains(kit.Errors, e => e.Contains("does not exist", StringComparison.Ordinal));
    }

    [Fact]
    public void CrcIsCheckedWhenGiven()
    {
        var bytes = Good();
        // Taken over the whole file, header included, unlike the checksum stored at byte 60.
        var crc = Crc32.HashToUInt32(bytes);
        Assert.NotNull(AssetBundle.LoadFromMemory(bytes, crc));
        // Clears the first bundle, so the second load starts with nothing loaded and differs only
        // in the CRC it is given.
        AssetBundle.UnloadAllAssetBundles(true);
        Assert.Null(AssetBundle.LoadFromMemory(bytes, crc + 1));
        Assert.Contains(kit.Errors, e => e.Contains("CRC mismatch", StringComparison.Ordinal));
    }
}
