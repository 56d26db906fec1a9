/*
 * Exercises the pooled ring buffers that sit between a download and its file. A test takes a ring
 * through Begin, feeds it with ReceiveData, lets DownloadBufferMgr.Update write what is waiting,
 * and ends with StopReceiveData. The data goes to a part file, which takes the final name only
 * when the received size is right. The outcome arrives in the shared calls list. The manager is
 * static, so the constructor and Dispose both empty it around each test.
 */
using Client.Tests.Core;
using Engine;
using Engine.Hosting;
using Engine.Networking;

namespace Client.Tests.Download;

/// <summary>Ring buffers: write-through, spills, paced flushes, size checks, pool choice and destruction.</summary>
[Collection("Engine")]
public sealed class DownloadBufferTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly string folder;
    /// <summary>
    /// Every finished buffer adds its result and the number it was started with, so an expected
    /// (true, 42) checks the outcome, the passed-through value and that only one callback came.
    /// </summary>
    private readonly List<(bool ok, int data)> calls = [];

    public DownloadBufferTests()
    {
        // Buffers left by an earlier test would still be in the static manager and could be handed
        // out by GetBuffer in place of the ring a test creates.
        DownloadBufferMgr.DestoryAllBuffer(true);
        DownloadBufferMgr.MinWriteSize = 1024;
        DownloadBufferMgr.WriteCD = 0f;
        DownloadBufferMgr.IsDebug = false;
        folder = Path.Combine(Application.persistentDataPath, "buffers");
    }

    public void Dispose()
    {
        DownloadBufferMgr.DestoryAllBuffer(true);
        host.Dispose();
    }

    private static byte[] Bytes(int length, int seed)
    {
        var bytes = new byte[length];
        new System.Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The ring is put into the pool first and then fetched by download size. The test gets this
    /// very ring because no other one is idle, even when it is smaller than the download.
    /// </summary>
    private DownloadBuffer Begin(string path, int size, int ring, int priority)
    {
        DownloadBufferMgr.CreateBuffer(ring);
        var buffer = DownloadBufferMgr.GetBuffer(size);
        buffer.StarReceiveData(path, size, (ok, data) => calls.Add((ok, data)), 42);
        buffer.SetPriority(priority);
        return buffer;
    }

    private static byte[] Read(string path)
    {
        // Sharing for read and write lets the part file be read while a writer still has it open;
        // File.ReadAllBytes would refuse that.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }

    [Fact]
    public void AtPriorityZeroEveryChunkIsInTheFileWhenReceiveReturns()
    {
        var path = Path.Combine(folder, "p0.bin");
        var source = Bytes(10_000, 1);
        var buffer = Begin(path, source.Length, 4096, 0);
        // 10,000 bytes arrive as 3000, 3000, 3000 and 1000. After each chunk the ring must be
        // empty and the part file must equal everything received so far, with no Update call in
        // between.
        for (var offset = 0; offset < source.Length; offset += 3000)
        {
            var length = Math.Min(3000, source.Length - offset);
            buffer.ReceiveData(source[offset..(offset + length)], length);
            Assert.Equal(0, buffer.UsedCache);
            Assert.Equal(source[..(offset + length)], Read(path + DownloadBuffer.PartSuffix));
        }
        Assert.False(File.Exists(path));

        buffer.StopReceiveData();

        Assert.Equal([(true, 42)], calls);
        Assert.Equal(source, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + DownloadBuffer.PartSuffix));
    }

    /// <summary>
    /// The cases are a chunk smaller than the ring, one larger than the whole ring, no ring at all,
    /// and a chunk exactly as large as the ring. With 300, 700 and 4096 the last chunk is a short
    /// one (200, 400 and 3616 bytes).
    /// </summary>
    [Theory]
    [InlineData(1000, 300)]
    [InlineData(1000, 2500)]
    [InlineData(0, 700)]
    [InlineData(4096, 4096)]
    public void ChunksOfAnySizeAgainstTheRingGiveTheSameFile(int ring, int chunk)
    {
        var path = Path.Combine(folder, $"spill-{ring}-{chunk}.bin");
        var source = Bytes(20_000, ring + chunk);
        var buffer = Begin(path, source.Length, ring, 1);
        for (var offset = 0; offset < source.Length; offset += chunk)
        {
            var length = Math.Min(chunk, source.Length - offset);
            buffer.ReceiveData(source[offset..(offset + length)], length);
            DownloadBufferMgr.Update();
        }
        buffer.StopReceiveData();
        // At priority 1 the remaining bytes are written by later updates. The limit of 100 makes a
        // lost callback fail the assertion below instead of hanging the run.
        for (var i = 0; i < 100 && calls.Count == 0; i++)
            DownloadBufferMgr.Update();

        Assert.Equal([(true, 42)], calls);
        Assert.Equal(source, File.ReadAllBytes(path));
    }

    [Fact]
    public void AChunkOfExactlyTheFreeSpaceFillsTheRing()
    {
        // The expected size is far above what is sent, so the download stays open. 1000 + 3096 is
        // exactly 4096: a chunk equal to the free space must stay in the ring and not spill to the
        // file.
        var buffer = Begin(Path.Combine(folder, "full.bin"), 100_000, 4096, 1);
        buffer.ReceiveData(new byte[1000], 1000);
        buffer.ReceiveData(new byte[3096], 3096);
        Assert.Equal(4096, buffer.UsedCache);
        Assert.Equal(0, buffer.RestCache);
    }

    [Fact]
    public void ASmallRemainderWaitsForTheEndThenFlushesAndCallsBack()
    {
        var path = Path.Combine(folder, "paced.bin");
        var source = Bytes(1000, 3);
        var buffer = Begin(path, 1000, 10_000, 1);
        buffer.ReceiveData(source, 1000);
        // 1000 bytes are below the MinWriteSize of 1024, so updates leave them in the ring while
        // the download is still open.
        DownloadBufferMgr.Update();
        DownloadBufferMgr.Update();
        Assert.Equal(1000, buffer.UsedCache);
        Assert.Empty(calls);

        buffer.StopReceiveData();
        // At priority 1 stopping only marks the end; the flush and the callback come with the next
        // update. At priority 0 the callback has already come when StopReceiveData returns.
        Assert.Empty(calls);
        DownloadBufferMgr.Update();

        Assert.Equal([(true, 42)], calls);
        Assert.Equal(source, File.ReadAllBytes(path));
    }

    /// <summary>
    /// One byte too few and one too many. The failure is reported by StopReceiveData itself,
    /// without an update, and both the part file and the final file must be absent.
    /// </summary>
    [Theory]
    [InlineData(999)]
    [InlineData(1001)]
    public void AReceivedSizeOtherThanTheExpectedOneFailsAndLeavesNoFile(int received)
    {
        var path = Path.Combine(folder, $"short-{received}.bin");
        var buffer = Begin(path, 1000, 4096, 1);
        buffer.ReceiveData(new byte[received], received);
        buffer.StopReceiveData();

        Assert.Equal([(false, 42)], calls);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(path + DownloadBuffer.PartSuffix));
    }

    [Fact]
    public void AFailedDownloadKeepsTheOldFile()
    {
        var path = Path.Combine(folder, "old.bin");
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "old");
        var buffer = Begin(path, 1000, 4096, 0);
        // Only 10 of 1000 bytes arrive. The old file survives because received data never touches
        // the final path before the size check has passed.
        buffer.ReceiveData(new byte[10], 10);
        buffer.StopReceiveData();

        Assert.Equal([(false, 42)], calls);
        Assert.Equal("old", File.ReadAllText(path));
    }

    [Fact]
    public void GetBufferTakesTheSmallestFittingIdleClassThenTheLargestThenMakesAnEmptyOne()
    {
        using var log = new LogRecorder();
        var small = DownloadBufferMgr.CreateBuffer(1024);
        var large = DownloadBufferMgr.CreateBuffer(8192);

        // Only the 8192 ring fits 5000 bytes. Once it is taken, the 1024 ring is handed out
        // although it is too small, and with nothing idle left a ring of size 0 is made and logged
        // once.
        Assert.Same(large, DownloadBufferMgr.GetBuffer(5000));
        Assert.Same(small, DownloadBufferMgr.GetBuffer(5000));
        var made = DownloadBufferMgr.GetBuffer(5000);

        Assert.Equal(0, made.BufferLength);
        Assert.Equal(1, log.Count("自动创建一个大小为0的buffer", LogType.Log));
        Assert.Equal([0, 1024, 8192], DownloadBufferMgr.BufferSizes);
    }

    [Fact]
    public void DestroyingASizeDropsBusyBuffersWithACallbackButAGameStopCallsNoOne()
    {
        var busy = Begin(Path.Combine(folder, "busy.bin"), 10_000, 4096, 1);
        busy.ReceiveData(new byte[100], 100);
        // With the first ring busy, this adds an idle one of the same size, so the destruction
        // below has to deal with both kinds.
        DownloadBufferMgr.CreateBuffer(4096);

        DownloadBufferMgr.DestoryBuffer(4096);

        Assert.Equal([(false, 42)], calls);
        Assert.False(File.Exists(Path.Combine(folder, "busy.bin.part")));
        Assert.Empty(DownloadBufferMgr.ActiveBuffers);
        Assert.Equal(0, DownloadBufferMgr.IdleCount(4096));

        var other = Begin(Path.Combine(folder, "other.bin"), 10_000, 4096, 1);
        other.ReceiveData(new byte[100], 100);
        DownloadBufferMgr.OnGameStop();
        // Still the one callback from the destruction above: stopping the game dropped the second
        // busy buffer silently.
        Assert.Single(calls);
        Assert.Empty(DownloadBufferMgr.BufferSizes);
    }

    [Fact]
    public void TheBundleHandlerStreamsARealResponseIntoTheFile()
    {
        var source = Bytes(300_000, 9);
        using var server = new LoopbackHttpServer();
        var url = server.ServeFile("/file.bin", source);
        var path = Path.Combine(folder, "http.bin");
        DownloadBufferMgr.CreateBuffer(16_384);
        var handler = new DownloadHandlerBundle(path, source.Length, (ok, data) => calls.Add((ok, data)), 5, 8192);
        handler.SetPriority(2);
        using var request = new WebRequest(url, WebRequest.MethodGet) { downloadHandler = handler };
        request.SendWebRequest();
        // The request runs over a real socket, so the limit is wall-clock time. The short sleep
        // leaves the server's threads time to answer.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline);
            host.Step();
            DownloadBufferMgr.Update();
            Thread.Sleep(1);
        }
        Assert.Equal(WebRequestResult.Success, request.result);
        // Destroying the handler ends the reception, as StopReceiveData does in the other tests;
        // the updates after it flush the rest and deliver the callback.
        handler.OnDestroy();
        for (var i = 0; i < 1000 && calls.Count == 0; i++)
            DownloadBufferMgr.Update();

        Assert.Equal([(true, 5)], calls);
        Assert.Equal(source, File.ReadAllBytes(path));
        // The finished handler must have given its ring back to the pool.
        Assert.Equal(1, DownloadBufferMgr.IdleCount(16_384));
    }
}
