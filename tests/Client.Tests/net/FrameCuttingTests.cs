/*
 * Checks how NetClient cuts a received byte stream into messages. A frame is a 4-byte
 * little-endian length followed by that many payload bytes, and TakeReceivedChunk may get the
 * stream in pieces of any size. The tests feed chunks without a socket, then either count what
 * waits or collect it with Drain and compare it with the payloads that went in. Further tests
 * cover the limits on frame length and on waiting messages, buffer growth over a long stream, and
 * random input checked against ReferenceCut.
 */
using System.Buffers.Binary;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Net;

[Collection("Engine")]
public sealed class FrameCuttingTests : NetTestBase
{
    /// <summary>
    /// The handler is attached only now, so whatever was cut before is still waiting. Both
    /// per-frame limits are raised, because with the usual floor one update would deliver just a
    /// share of the queue.
    /// </summary>
    private static List<byte[]> Drain(NetClient client)
    {
        var got = new List<byte[]>();
        // The array may be longer than the message, so only the given length is copied.
        client.ReceiveEvent += (message, length) => got.Add(message.AsSpan(0, length).ToArray());
        client.maxReadMsgCountPerFrame = int.MaxValue;
        client.minReadMsgCountPerFrame = int.MaxValue;
        SRPScheduler.Instance.Update();
        return got;
    }

    public static TheoryData<int[]> Chunkings => new()
    {
        new[] { 1000 },                 // everything in one receive
        new[] { 1, 1, 1, 1, 1000 },     // the length prefix split byte by byte
        new[] { 3, 7, 2, 1000 },
        new[] { 4, 1000 },              // exactly the first prefix, then the rest
        new[] { 13, 13, 13, 1000 },
    };

    [Theory]
    [MemberData(nameof(Chunkings))]
    public void FramesAreCutWhateverTheChunking(int[] chunkSizes)
    {
        var payloads = new[] { NetTestKit.Payload(7, 10), Array.Empty<byte>(), NetTestKit.Payload(8, 0), NetTestKit.Payload(9, 300, seed: 3) };
        var stream = NetTestKit.Frames(payloads);
        var client = NewClient();

        var at = 0;
        foreach (var size in chunkSizes)
        {
            // The last size in each row is larger than the 332-byte stream and is trimmed to what
            // is left.
            var n = Math.Min(size, stream.Length - at);
            client.TakeReceivedChunk(stream.AsSpan(at, n));
            at += n;
        }

        // Guards the test data: the row's sizes must have covered the whole stream.
        Assert.Equal(stream.Length, at);
        Assert.Equal(payloads, Drain(client));
    }

    [Fact]
    public void AStreamSplitInTwoAtEveryByteIsCutTheSame()
    {
        var payloads = new[] { NetTestKit.Payload(7, 10), Array.Empty<byte>(), NetTestKit.Payload(9, 30, seed: 3), NetTestKit.Payload(2, 1) };
        var stream = NetTestKit.Frames(payloads);

        // Both ends are included, so the first or the second chunk is empty in two of the rounds.
        for (var split = 0; split <= stream.Length; split++)
        {
            var client = NewClient();
            client.TakeReceivedChunk(stream.AsSpan(0, split));
            client.TakeReceivedChunk(stream.AsSpan(split));

            Assert.Equal(payloads, Drain(client));
            // Clearing takes this client out of delivery, so the updates of later rounds no longer
            // serve it.
            client.Clear();
        }
    }

    // Frames of 10-byte payloads, in chunks of whole frames, none delivered in between: the caps count what
    // waits, and a chunk that would pass one drops everything and disconnects.
    [Theory]
    [InlineData(4, 1000, 4, 1, false)]
    [InlineData(4, 1000, 5, 1, true)]
    [InlineData(4, 1000, 4, 4, false)]
    [InlineData(4, 1000, 5, 5, true)]
    [InlineData(100, 40, 4, 1, false)]
    [InlineData(100, 39, 4, 1, true)]
    [InlineData(100, 40, 4, 2, false)]
    [InlineData(100, 39, 4, 4, true)]
    public void TheWaitingCapsAreInclusiveWithinAndAcrossChunks(int maxMessages, long maxBytes, int frames, int chunks, bool dropped)
    {
        var client = NewClient();
        // Four 10-byte payloads count as 40 bytes, so a byte limit of 40 holds them and 39 does
        // not. The 4-byte prefixes are left out, as with them the total would be 56.
        client.maxQueuedReadMessages = maxMessages;
        client.maxQueuedReadBytes = maxBytes;
        var disconnects = 0;
        client.DisconnectEvent += () => disconnects++;
        var stream = NetTestKit.Frames(Enumerable.Range(0, frames).Select(i => new byte[10]).ToArray());
        // In all rows this division yields whole 14-byte frames, so no chunk ends inside one.
        var perChunk = stream.Length / chunks;

        for (var i = 0; i < chunks; i++)
            client.TakeReceivedChunk(stream.AsSpan(i * perChunk, i == chunks - 1 ? stream.Length - i * perChunk : perChunk));

        // When the fifth chunk passes the limit, the four messages already waiting are dropped
        // with it, which leaves 0 and not 4.
        Assert.Equal(dropped ? 0 : frames, client.ReadMessageCount);
        Assert.Equal(dropped ? 1 : 0, disconnects);
        Assert.Equal(dropped ? 1 : 0, ErrorsContaining("wait for delivery, over the limit of").Count);
    }

    [Fact]
    public void AnOversizedLengthDisconnectsWithTheLengthInTheLogAndGrowsNothing()
    {
        var client = NewClient();
        var disconnects = 0;
        client.DisconnectEvent += () => disconnects++;
        // The chunk stays below the default read length, so taking it in gives no reason to grow.
        // Its first four bytes announce a payload of 2147483647 bytes.
        var chunk = new byte[60_000];
        BinaryPrimitives.WriteUInt32LittleEndian(chunk, 0x7FFFFFFF);
        chunk.AsSpan(4).Fill(0x5A);

        var before = GC.GetAllocatedBytesForCurrentThread();
        client.TakeReceivedChunk(chunk);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var line = Assert.Single(ErrorsContaining("2147483647"));
        Assert.StartsWith("[NetClient]", line);
        Assert.Equal(1, disconnects);
        Assert.Equal(0, client.ReadMessageCount);
        // Only the log line's text: no buffer sized after the announced length, no growth of the client's own.
        Assert.True(allocated < 64 * 1024, $"allocated {allocated} bytes");
    }

    [Fact]
    public void ChunksEndingInsideFramesDoNotGrowTheBuffersOverALongStream()
    {
        var client = NewClient();
        var delivered = 0L;
        client.ReceiveEvent += (_, _) => delivered++;
        // A chunk holds about 963 frames. Under the usual ceiling of 200, the 200 updates could
        // deliver at most 40,000 messages, the queue would pile up, and the final count could not
        // be reached.
        client.minReadMsgCountPerFrame = int.MaxValue;
        var frames = NetTestKit.Frames(Enumerable.Range(0, 2000).Select(i => NetTestKit.Payload(1, 62, i)).ToArray());
        var chunk = client.ReadLength;
        // Taken before the first chunk, so any later growth counts.
        var readCapacity = client.ReadBufferCapacity;

        // 64 KiB chunks of 68-byte frames: nearly every chunk ends inside a frame.
        for (long at = 0, sent = 0; sent < 200L * chunk; sent += chunk)
        {
            var piece = new byte[chunk];
            // The position runs on across chunks, which turns the 136,000 bytes of frames into an
            // endless stream. The first chunk of 65536 bytes holds 963 whole frames and ends 52
            // bytes into the next.
            for (var i = 0; i < chunk; i++, at++)
                piece[i] = frames[at % frames.Length];
            client.TakeReceivedChunk(piece);
            SRPScheduler.Instance.Update();
        }

        Assert.Equal(readCapacity, client.ReadBufferCapacity);
        Assert.True(delivered > 150_000);
    }

    [Theory]
    [InlineData(16, 16, true)]
    [InlineData(16, 17, false)]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    public void TheCapIsConfigurableAndInclusive(int cap, int length, bool delivered)
    {
        var client = NewClient();
        // The cap applies to the payload length without the prefix. A cap of 0 still lets empty
        // messages through.
        client.MaxFrameLength = cap;
        client.TakeReceivedChunk(NetTestKit.Frame(new byte[length]));

        Assert.Equal(delivered ? 1 : 0, client.ReadMessageCount);
        Assert.Equal(delivered ? 0 : 1, ErrorsContaining("[NetClient] ProcessReadBuffer, frame length").Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void ACapPastTheLimitIsRefused(int cap)
    {
        // An invalid cap throws from the setter, unlike SetReadLength, which logs the value and
        // keeps the old one.
        Assert.Throws<ArgumentOutOfRangeException>(() => NewClient().MaxFrameLength = cap);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void GarbageNeverBreaksTheClient(int seed)
    {
        // Streams of mostly plausible frames with garbage spliced in, fed in random chunks; the client must
        // cut exactly what a plain reference cutter cuts, and stop at the first length over the cap.
        const int cap = 4096;
        // The fixed seed makes a failing round repeatable.
        var random = new Random(seed);
        for (var round = 0; round < 40; round++)
        {
            var stream = new MemoryStream();
            for (var piece = 0; piece < 30; piece++)
            {
                // About one piece in six is 1 to 11 random bytes. They shift the frame boundaries,
                // so later payload bytes are read as lengths.
                if (random.Next(6) == 0)
                {
                    var garbage = new byte[random.Next(1, 12)];
                    random.NextBytes(garbage);
                    stream.Write(garbage);
                }
                else
                {
                    // Half the payloads are under 40 bytes; the others go up to 4145, so even a
                    // well-formed frame can exceed the cap of 4096.
                    var payload = new byte[random.Next(0, random.Next(2) == 0 ? 40 : cap + 50)];
                    random.NextBytes(payload);
                    stream.Write(NetTestKit.Frame(payload));
                }
            }
            var bytes = stream.ToArray();
            var (expected, expectDisconnect) = ReferenceCut(bytes, cap);

            var client = NewClient();
            client.MaxFrameLength = cap;
            var disconnected = false;
            client.DisconnectEvent += () => disconnected = true;
            var at = 0;
            // Feeding stops at the disconnect, since the reference cutter reads nothing past that
            // point either.
            while (at < bytes.Length && !disconnected)
            {
                var n = Math.Min(random.Next(1, 700), bytes.Length - at);
                client.TakeReceivedChunk(bytes.AsSpan(at, n));
                at += n;
            }

            Assert.Equal(expectDisconnect, disconnected);
            // Messages cut before the oversized length must still be delivered after the
            // disconnect, whereas passing a waiting limit drops them.
            Assert.Equal(expected, Drain(client));
            client.Clear();
        }
        Assert.Empty(ErrorsContaining("exception"));
    }

    /// <summary>
    /// Cuts the whole stream in one go, with no buffering between chunks, to give the expected
    /// messages and whether a length passed the cap.
    /// </summary>
    private static (List<byte[]> frames, bool overCap) ReferenceCut(byte[] bytes, int cap)
    {
        var frames = new List<byte[]>();
        var at = 0;
        while (bytes.Length - at >= 4)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            // The length is unsigned, so a value such as 0xFFFFFFFF counts as huge and not as
            // negative. This check comes before the casts to int, which therefore cannot overflow.
            if (length > cap)
                return (frames, true);
            // An unfinished frame at the end is normal: the rest could still arrive, so it is no
            // reason to disconnect.
            if (bytes.Length - at - 4 < length)
                break;
            frames.Add(bytes.AsSpan(at + 4, (int)length).ToArray());
            at += 4 + (int)length;
        }
        return (frames, false);
    }
}
