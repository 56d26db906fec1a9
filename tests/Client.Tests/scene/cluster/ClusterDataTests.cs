/*
 * Tests how ClusterData reads its binary geometry file and checks it together with the object,
 * cluster and batch lists. Bytes come from the fixture or ClusterFileWriter, some are damaged at
 * known offsets, and UnSerialize turns them into index and vertex arrays. The rule throughout is
 * all or nothing: bad input gives one logged error and an empty asset with unit scales, never an
 * exception or partly filled arrays. The file is little-endian, with a 20-byte header holding the
 * vertex count at 0, the two scales at 4 and 8, the index count at 12 and the vertex word count at
 * 16, followed by the indices and then the vertex words.
 */
using System.Buffers.Binary;
using Baker;
using Client.Tests.Core;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP.Cluster;

namespace Client.Tests.Scene.Cluster;

/// <summary>
/// Shares the engine collection so that its tests do not run in parallel with others that use the
/// engine.
/// </summary>
[Collection("Engine")]
public sealed class ClusterDataTests : IDisposable
{
    private readonly ClusterFixture fixture = new();
    private readonly LogRecorder log = new();

    public void Dispose()
    {
        log.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Counts errors by their common prefix, whatever the rest says. Used next to a count of the
    /// exact message, it shows that no second, different error was logged.
    /// </summary>
    private int Errors() => log.CountStarting("[ClusterData] cluster-test: ", LogType.Error);

    [Fact]
    public void TheSmallFileReadsItsIndicesWordsAndScales()
    {
        var data = fixture.Asset(ClusterFixture.SmallFile());
        // 20 header bytes, 6 indices of 4 bytes and 16 vertex words of 4 bytes: 20 + 24 + 64 =
        // 108.
        Assert.Equal(108, ClusterFixture.SmallFile().Length);
        Assert.Equal([0, 1, 2, 2, 3, 0], data.indices.AsReadOnlySpan().ToArray());
        Assert.Equal(16, data.vertices.Length);
        Assert.Equal(0x0F0F0F0Fu, data.vertices[15]);
        Assert.Equal(4u, data.verticesCount);
        Assert.Equal(0.01f, data.verticesScale);
        Assert.Equal(1f / 4096, data.verticesUVScale);
        Assert.Equal(0, Errors());
        // Read, but nothing to draw: the asset has no clusters.
        Assert.False(data.IsValid());
    }

    /// <summary>
    /// Pairs a kind of damage, which selects a case in the test below, with the exact error it must
    /// log. The huge count needs 64-bit arithmetic: 1073741824 * 4 + 84 is 4294967380, which would
    /// wrap to 84 in 32 bits and seem to fit the 108 bytes.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "cut", "the header claims 6 indices and 16 vertex words (108 bytes) but the file has 107 bytes" },
        { "negative N", "the index count -1 is negative" },
        { "M 15", "15 vertex words do not make 4 vertices of 4 words" },
        { "huge N", "the header claims 1073741824 indices and 16 vertex words (4294967380 bytes) but the file has 108 bytes" },
        { "index 4", "index 5 is 4, outside the 4 vertices of object 0" },
        { "no vertices", "index 0 is 0, outside the 0 vertices of object 0" },
        { "no header", "the geometry file has 19 bytes, less than its 20-byte header" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsOneErrorAndAnEmptyInvalidAsset(string damage, string error)
    {
        // The edits below write into this array, so it relies on SmallFile giving bytes that this
        // test may change.
        var bytes = ClusterFixture.SmallFile();
        switch (damage)
        {
            case "cut": bytes = bytes[..107]; break;
            case "negative N": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), -1); break;
            case "M 15": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 15); break;
            case "huge N": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), 0x40000000); break;
            // Overwrites the last of the six indices, at byte 40. With 4 vertices the allowed
            // values are 0 to 3, so 4 is the first one out of range.
            case "index 4": BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(20 + 5 * 4), 4); break;
            // One full cluster of 192 zero indices but no vertices, so even index 0 points at
            // nothing.
            case "no vertices": bytes = ClusterFileWriter.Write(0, 1f, 1f, new int[192], []); break;
            case "no header": bytes = bytes[..19]; break;
        }
        var data = fixture.Asset(bytes, 1, (0, 1));
        Assert.Equal(1, log.Count("[ClusterData] cluster-test: " + error, LogType.Error));
        Assert.Equal(1, Errors());
        AssertEmpty(data);
    }

    [Theory]
    [InlineData(1, 0, 5, "cluster 0 names object 1 of 1")]
    [InlineData(0, 3, 5, "cluster 0 names batch 3 of 1")]
    [InlineData(0, 0, 6, "batch 0 covers the slots 0 to 6 of 5 clusters")]
    public void RecordsOutsideTheirListsAreRefused(int objectIndex, int batchIndex, int batchCount, string error)
    {
        // Built by hand so that the bad record is in place before UnSerialize runs. The lists are
        // copied from a good asset of 5 clusters, 1 object and 1 batch, which leaves the altered
        // record as the only possible cause of the error.
        var data = ScriptableObject.CreateInstance<ClusterData>();
        data.name = "cluster-test";
        var good = fixture.Asset(ClusterFixture.ClusterFile(5), 5, (0, 5));
        data.textAsset = good.textAsset;
        data.clusterPerObjectDataCSList.AddRange(good.clusterPerObjectDataCSList);
        data.clusterPerObjectDataVSList.AddRange(good.clusterPerObjectDataVSList);
        data.clusterDataCSList.AddRange(good.clusterDataCSList);
        // The with expression makes a changed copy, so the record in the good asset keeps its
        // values. With one object and one batch, only index 0 is allowed for either.
        data.clusterDataCSList[0] = data.clusterDataCSList[0] with { objectIndex = objectIndex, batchIndex = batchIndex };
        // Offset 0 with a count of 5 fills the five cluster slots exactly; a count of 6 runs one
        // past the end.
        data.clusterBatchList.Add(new ClusterBatchItemData { bufferOffset = 0, batchClusterCount = batchCount });
        Assert.True(good.IsValid());
        data.UnSerialize();
        Assert.Equal(1, log.Count("[ClusterData] cluster-test: " + error, LogType.Error));
        AssertEmpty(data);
        // This asset was created here and not through the fixture, so the test has to destroy it.
        Engine.Object.DestroyImmediate(data);
    }

    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(0f, false)]
    [InlineData(-1f, false)]
    public void OnlyAFinitePositiveScaleIsValid(float scale, bool valid)
    {
        var bytes = ClusterFixture.ClusterFile(2);
        // Byte 4 holds the vertex scale. The rest of the file stays good, so the scale alone
        // decides the result.
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4), scale);
        Assert.Equal(valid, fixture.Asset(bytes, 2, (0, 2)).IsValid());
    }

    [Fact]
    public void AnAbsentFileGivesEmptyArraysAndUnitScalesWithoutAnError()
    {
        var data = fixture.Asset(null, 1, (0, 1));
        AssertEmpty(data);
        // The arrays are allocated with length zero, not left uncreated, so callers can read their
        // length. They are owned by the asset and released when it is destroyed, as the last two
        // checks show.
        Assert.True(data.indices.IsCreated);
        Assert.Equal(0, Errors());
        Engine.Object.DestroyImmediate(data);
        Assert.False(data.indices.IsCreated);
        Assert.False(data.vertices.IsCreated);
    }

    [Fact]
    public void RandomFilesAndEveryTruncationNeverThrowAndNeverHalfLoad()
    {
        // The fixed seed makes the same files on each run, so a failure can be repeated.
        var random = new System.Random(5704);
        var files = new List<byte[]>();
        var valid = ClusterFixture.SmallFile();
        // Every length from 0 to 107 bytes, which gives 108 files that are each too short.
        for (var cut = 0; cut < valid.Length; cut++)
            files.Add(valid[..cut]);
        for (var i = 0; i < 1000; i++)
        {
            var bytes = new byte[random.Next(0, 513)];
            random.NextBytes(bytes);
            // Half of them get a plausible header, so the checks past the header are reached too.
            if (i % 2 == 0 && bytes.Length >= 20)
            {
                var vertices = random.Next(0, 8);
                BinaryPrimitives.WriteUInt32LittleEndian(bytes, (uint)vertices);
                // The upper limit is exclusive, so the index count can be one more than the bytes
                // after the header could hold. For 100 bytes, 80 / 4 + 2 = 22 allows 0 to 21 where
                // at most 20 fit.
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), random.Next(0, (bytes.Length - 20) / 4 + 2));
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 4 * vertices);
            }
            files.Add(bytes);
        }
        // One asset is reused for all files, so arrays left over from an earlier file would show
        // up as a mismatch with the next header.
        var data = fixture.Asset(null);
        var read = 0;
        foreach (var bytes in files)
        {
            data.textAsset = new TextAsset(bytes);
            data.UnSerialize();
            // Both arrays empty means refused or nothing to read. If either has content, both
            // lengths must match the header, which is how a half load is caught.
            if (data.indices.Length == 0 && data.vertices.Length == 0)
                continue;
            read++;
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)), data.indices.Length);
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)), data.vertices.Length);
            Assert.All(data.indices.AsReadOnlySpan().ToArray(), index => Assert.InRange(index, 0, (int)data.verticesCount - 1));
        }
        // At least one file must have been read, or the checks in the loop would have proved
        // nothing. The upper limit is 1108 - 108 = 1000, the number of random files, since no
        // truncated file should load.
        Assert.InRange(read, 1, files.Count - valid.Length);
    }

    [Fact]
    public void TheWriterAndTheReaderRoundTripByteForByte()
    {
        var bytes = ClusterFixture.ClusterFile(3);
        var data = fixture.Asset(bytes, 3, (0, 3));
        Assert.True(data.IsValid());
        var again = ClusterFileWriter.Write(data.verticesCount, data.verticesScale, data.verticesUVScale,
            data.indices.AsReadOnlySpan(), data.vertices.AsReadOnlySpan());
        // Comparing whole files also covers the header and the scales, which must survive reading
        // and writing without any rounding.
        Assert.Equal(bytes, again);
    }

    [Fact]
    public void AMissingSliceTakesItsDefaultAndAnEmptyNameLeavesItEmpty()
    {
        var stone = fixture.Texture("stone");
        // The asset has no geometry file, so this also shows that texture slices are filled in
        // without one.
        var data = fixture.Asset(null);
        data.clusterTextureAtlas.Add(new ClusterTextureAtlas
        {
            subTextures = [stone, null, null],
            defaultTextureNames = ["", "bump", ""],
        });
        data.UnSerialize();
        var slices = data.clusterTextureAtlas[0].subTextures;
        // A slice that is already set is kept, a null one takes the texture named at the same
        // position, and a null one with an empty name remains null.
        Assert.Same(stone, slices[0]);
        Assert.Same(BuiltinResources.normalTexture, slices[1]);
        Assert.Null(slices[2]);
    }

    [Theory]
    [InlineData("black", "black")]
    [InlineData("gray", "gray")]
    [InlineData("bump", "bump")]
    [InlineData("red", "red")]
    [InlineData("white", "white")]
    [InlineData("anything", "white")]
    public void DefaultNamesMapToBuiltInTexturesAndBack(string name, string back) =>
        Assert.Equal(back, ClusterCore.GetDefualtTextureName(ClusterCore.GetDefaultTexture(name)));

    /// <summary>
    /// The state shared by an absent and a refused file: zero lengths and counts, but scales of 1
    /// instead of 0.
    /// </summary>
    private static void AssertEmpty(ClusterData data)
    {
        Assert.Equal(0, data.indices.Length);
        Assert.Equal(0, data.vertices.Length);
        Assert.Equal(0u, data.verticesCount);
        Assert.Equal(1f, data.verticesScale);
        Assert.Equal(1f, data.verticesUVScale);
        Assert.False(data.IsValid());
    }
}
