using System.Buffers.Binary;
using Engine.Assets.Building;

namespace Engine.Tests.Assets;

/// <summary>
/// Reading asset data: each blob's last read brings the start of the next one, so these load bundles in file order,
/// out of order and two at once, and damage blobs where that read-ahead lands.
/// </summary>
[Collection("Engine")]
public sealed class BundleBlobTests : IDisposable
{
    private const int HeaderSize = 64;
    private const int EntrySize = 40;

    // Larger and smaller than the 4 KiB read window, so blobs are read whole, in two parts and from read-ahead.
    private static readonly int[] sizes = [10_000, 50, 9_000, 70, 6_000, 5_000];

    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    private static string NameOf(int i) => $"assets/item{i}.bytes";

    /// <summary>A bundle of <see cref="sizes"/> payloads; <paramref name="salt"/> makes two bundles' bytes differ.</summary>
    private static (byte[] File, byte[][] Payloads) Build(string bundleName, int salt)
    {
        var writer = new BundleWriter(bundleName);
        var payloads = new byte[sizes.Length][];
        for (var i = 0; i < sizes.Length; i++)
        {
            payloads[i] = new byte[sizes[i]];
            new System.Random(salt * 100 + i).NextBytes(payloads[i]);
            writer.AddBytes(NameOf(i), payloads[i]);
        }
        return (writer.ToArray(), payloads);
    }

    /// <summary>File offset and length of entry <paramref name="i"/>'s blob (entries are sorted by name, like the items).</summary>
    private static (int Start, int Length) Blob(byte[] file, int i)
    {
        var dataOffset = BinaryPrimitives.ReadInt64LittleEndian(file.AsSpan(24));
        var row = file.AsSpan(HeaderSize + EntrySize * i);
        return ((int)(dataOffset + BinaryPrimitives.ReadInt64LittleEndian(row[16..])), (int)BinaryPrimitives.ReadInt64LittleEndian(row[24..]));
    }

    private string SaveFile(string fileName, byte[] bytes)
    {
        var path = kit.PathOf(fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public static TheoryData<string> Orders => ["file order", "reverse order", "every other", "file order twice"];

    private static int[] Order(string order) => order switch
    {
        "file order" => [0, 1, 2, 3, 4, 5],
        "reverse order" => [5, 4, 3, 2, 1, 0],
        "every other" => [0, 2, 4, 1, 3, 5],
        "file order twice" => [0, 1, 2, 3, 4, 5, 0, 1, 2, 3, 4, 5],
        _ => throw new ArgumentException(order),
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void EveryAssetReadsItsOwnBytesInAnyOrder(string order)
    {
        var (file, payloads) = Build("order", 1);
        var bundle = AssetBundle.LoadFromFile(SaveFile("order.bundle", file))!;
        foreach (var i in Order(order))
        {
            Assert.Equal(payloads[i], bundle.LoadAsset<TextAsset>(NameOf(i))!.bytes);
            // A fresh load each time, not the cached object.
            Resources.UnloadAsset(bundle.LoadAsset<TextAsset>(NameOf(i)));
        }
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void TwoBundlesOfTheSameLayoutReadAlternatelyKeepTheirOwnBytes()
    {
        var (fileA, payloadsA) = Build("twin-a", 1);
        var (fileB, payloadsB) = Build("twin-b", 2);
        var a = AssetBundle.LoadFromFile(SaveFile("a.bundle", fileA))!;
        var b = AssetBundle.LoadFromFile(SaveFile("b.bundle", fileB))!;
        for (var i = 0; i < sizes.Length; i++)
        {
            Assert.Equal(payloadsA[i], a.LoadAsset<TextAsset>(NameOf(i))!.bytes);
            Assert.Equal(payloadsB[i], b.LoadAsset<TextAsset>(NameOf(i))!.bytes);
        }
        // Unloaded and loaded again from the same path: a new file handle, the same bytes.
        a.Unload(true);
        a = AssetBundle.LoadFromFile(kit.PathOf("a.bundle"))!;
        for (var i = 0; i < sizes.Length; i++)
            Assert.Equal(payloadsA[i], a.LoadAsset<TextAsset>(NameOf(i))!.bytes);
    }

    [Fact]
    public void AnEntryWhoseDirectoryOutgrowsTheWindowLoadsAfterAReadAhead()
    {
        // 150 sub-assets: their records, names and metadata alone are several times the 4 KiB window.
        var meshes = Enumerable.Range(0, 150).Select(i =>
        {
            var mesh = new Mesh { name = $"part{i:D3}", vertices = [new(i, 0, 0), new(0, i, 0), new(0, 0, i)] };
            mesh.SetTriangles([0, 1, 2], 0);
            mesh.RecalculateBounds();
            return mesh;
        }).ToArray();
        var payload = new byte[6_000];
        new System.Random(7).NextBytes(payload);
        var writer = new BundleWriter("parts").AddBytes("assets/a.bytes", payload).AddMeshes("assets/b.model", meshes);
        var file = writer.ToArray();
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(Blob(file, 1).Start + 4)) > 4 * 4096);
        var bundle = AssetBundle.LoadFromFile(SaveFile("parts.bundle", file))!;

        Assert.Equal(payload, bundle.LoadAsset<TextAsset>("assets/a.bytes")!.bytes);
        var loaded = bundle.LoadAssetWithSubAssets<Mesh>("assets/b.model");
        Assert.Equal(meshes.Select(m => m.name), loaded.Select(m => m.name));
        Assert.Equal(meshes.Select(m => m.vertices[2]), loaded.Select(m => m.vertices[2]));
        Assert.Empty(kit.Errors);
    }

    public static TheoryData<string, int> Damages => new()
    {
        // Entry 1 is small: all of it arrives with entry 0's last read.
        { "name in a small blob", 1 },
        { "last byte of a small blob", 1 },
        // Entry 2 is large: its start comes ahead, the rest is read straight into the payload.
        { "name in a large blob", 2 },
        { "payload byte past the window", 2 },
        // Entry 5 ends the file.
        { "last byte of the file", 5 },
    };

    private static int DamagedOffset(byte[] file, string damage) =>
        damage switch
        {
            "name in a small blob" => Blob(file, 1).Start + 33,
            "last byte of a small blob" => Blob(file, 1).Start + Blob(file, 1).Length - 1,
            "name in a large blob" => Blob(file, 2).Start + 33,
            "payload byte past the window" => Blob(file, 2).Start + 8_000,
            "last byte of the file" => file.Length - 1,
            _ => throw new ArgumentException(damage),
        };

    [Theory]
    [MemberData(nameof(Damages))]
    public void CorruptedDataFailsThatAssetOnlyWhenReadInFileOrder(string damage, int damaged)
    {
        var (file, payloads) = Build("damaged", 1);
        file[DamagedOffset(file, damage)] ^= 0x40;
        var bundle = AssetBundle.LoadFromFile(SaveFile("damaged.bundle", file))!;
        for (var i = 0; i < sizes.Length; i++)
        {
            var asset = bundle.LoadAsset<TextAsset>(NameOf(i));
            if (i == damaged)
                Assert.Null(asset);
            else
                Assert.Equal(payloads[i], asset!.bytes);
        }
        var error = Assert.Single(kit.Errors);
        Assert.Contains(NameOf(damaged), error, StringComparison.Ordinal);
        Assert.Contains("damaged.bundle", error, StringComparison.Ordinal);
        Assert.Contains("corrupted data", error, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> LengthFields => new()
    {
        { "object count", "object count 4294967295 is out of range" },
        { "directory length", "object directory length 4294967295 is out of range" },
        { "payload length", "runs past the end of the entry" },
        { "name length", "name or metadata runs past the object directory" },
    };

    [Theory]
    [MemberData(nameof(LengthFields))]
    public void ALengthFieldLargerThanTheFileIsRefusedWithoutAllocatingIt(string field, string expected)
    {
        var (file, payloads) = Build("lengths", 1);
        var (start, _) = Blob(file, 2);
        var record = file.AsSpan(start + 8);
        switch (field)
        {
            case "object count": BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(start), uint.MaxValue); break;
            case "directory length": BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(start + 4), uint.MaxValue); break;
            case "payload length": BinaryPrimitives.WriteInt64LittleEndian(record[16..], int.MaxValue); break;
            case "name length": BinaryPrimitives.WriteUInt32LittleEndian(record[4..], 1000); break;
            default: throw new ArgumentException(field);
        }
        var bundle = AssetBundle.LoadFromFile(SaveFile("lengths.bundle", file))!;
        // Entry 1 first, so entry 2's damaged start comes from read-ahead.
        Assert.Equal(payloads[1], bundle.LoadAsset<TextAsset>(NameOf(1))!.bytes);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(bundle.LoadAsset<TextAsset>(NameOf(2)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        var error = Assert.Single(kit.Errors);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Contains(NameOf(2), error, StringComparison.Ordinal);
        Assert.Equal(payloads[3], bundle.LoadAsset<TextAsset>(NameOf(3))!.bytes);
    }

    // Large entries only: a small one arrives whole with the read before it, before the cut.
    public static TheoryData<int> TruncatedInside => [2, 5];

    [Theory]
    [MemberData(nameof(TruncatedInside))]
    public void AFileCutShortAfterOpeningGivesATruncatedError(int cut)
    {
        var (file, payloads) = Build("cut", 1);
        var path = SaveFile("cut.bundle", file);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // The entry before the cut is read first, so the cut one starts in the read-ahead.
        Assert.Equal(payloads[cut - 1], bundle.LoadAsset<TextAsset>(NameOf(cut - 1))!.bytes);
        var (start, length) = Blob(file, cut);
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            stream.SetLength(start + length - 1);
        Assert.Null(bundle.LoadAsset<TextAsset>(NameOf(cut)));
        var error = Assert.Single(kit.Errors);
        Assert.Contains(NameOf(cut), error, StringComparison.Ordinal);
        Assert.Contains("truncated", error, StringComparison.Ordinal);
    }
}
