/*
 * Checks how download handlers receive a response body: in chunks through a script handler, whole
 * in a capped buffer, or decoded as a texture. Each request test starts a loopback server, sends
 * one or more requests and steps the shared headless host through WebRequestTests.RunUntilDone,
 * then inspects the request's result and error and what the handler holds. Two private handlers
 * record or forward the chunks, and small helpers build reproducible bodies and PNG images. The
 * host is created per test and must be stepped for a request to finish.
 */
using Engine.Hosting;
using Engine.Networking;
using Engine.Tests.Core;

namespace Engine.Tests.Networking;

/// <summary>Scripted handlers (chunks into the caller's array, abort by answering false) and the texture loader.</summary>
[Collection("Engine")]
public sealed class DownloadHandlerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Logs the callbacks in order so a test can check their sequence, and can be told to refuse
    /// after a number of chunks or to throw on the first one.
    /// </summary>
    private sealed class RecordingHandler(byte[] buffer, int acceptChunks = int.MaxValue, bool throwOnChunk = false) : DownloadHandlerScript(buffer)
    {
        public readonly List<string> Calls = [];
        public readonly MemoryStream Received = new();
        /// <summary>
        /// Compares arrays by identity, not content, so one entry means that the same array was
        /// handed over on each call.
        /// </summary>
        public readonly HashSet<byte[]> Arrays = new(ReferenceEqualityComparer.Instance);

        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            if (throwOnChunk)
                throw new InvalidOperationException("handler broke");
            Calls.Add("data");
            Arrays.Add(data);
            // Only the first dataLength bytes belong to this chunk, and they are copied at once
            // because the next chunk may overwrite the array.
            Received.Write(data, 0, dataLength);
            // The current chunk is already counted. With acceptChunks 2 the first call answers 1 <
            // 2, true, and the second 2 < 2, false, so exactly two chunks are logged when the
            // abort works.
            return Calls.Count(c => c == "data") < acceptChunks;
        }

        protected override void ReceiveContentLength(ulong contentLength)
        {
            base.ReceiveContentLength(contentLength);
            Calls.Add($"length {contentLength}");
        }

        protected override void CompleteContent() => Calls.Add("complete");
    }

    private static byte[] Body(int length)
    {
        var body = new byte[length];
        // The fixed seed gives the same bytes on each run, and varied content exposes lost or
        // reordered chunks that a body of zeros would hide.
        new System.Random(3).NextBytes(body);
        return body;
    }

    [Fact]
    public void ChunksArriveInTheCallersArrayAfterTheLengthNotice()
    {
        var body = Body(200_000);
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, body));
        var buffer = new byte[1000];
        var handler = new RecordingHandler(buffer);
        using var request = new WebRequest(server.BaseUrl + "/x", WebRequest.MethodGet, handler, null);
        request.SendWebRequest();
        WebRequestTests.RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("length 200000", handler.Calls[0]);
        Assert.Equal("complete", handler.Calls[^1]);
        // 200,000 bytes through a 1,000-byte array need at least 200 calls; short network reads
        // can make it more, hence no exact count.
        Assert.True(handler.Calls.Count(c => c == "data") >= 200);
        Assert.Same(buffer, Assert.Single(handler.Arrays));
        Assert.Equal(body, handler.Received.ToArray());
        Assert.Null(handler.data);
    }

    [Fact]
    public void AnsweringFalseAbortsTheRequestAndNoMoreChunksCome()
    {
        var body = Body(300_000);
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, body));
        var handler = new RecordingHandler(new byte[4096], acceptChunks: 2);
        using var request = new WebRequest(server.BaseUrl + "/x", WebRequest.MethodGet, handler, null);
        request.SendWebRequest();
        WebRequestTests.RunUntilDone(host, request);
        // The extra frames give chunks already under way a chance to show up wrongly after the
        // abort.
        host.Step(5);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(2, handler.Calls.Count(c => c == "data"));
        Assert.DoesNotContain("complete", handler.Calls);
    }

    [Fact]
    public void AFailingHandlerEndsOnlyItsRequestAsADataProcessingError()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, "abc"));
        using var log = new LogCapture();
        using var request = new WebRequest(server.BaseUrl + "/x", WebRequest.MethodGet, new RecordingHandler(new byte[16], throwOnChunk: true), null);
        request.SendWebRequest();
        WebRequestTests.RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal("handler broke", request.error);
        // The exception must not escape from the frame loop: its message becomes the request's
        // error, and a log entry names the handler as the source.
        Assert.Contains(log.Errors, e => e.StartsWith("[WebRequest] The download handler of", StringComparison.Ordinal));
    }

    [Fact]
    public void HandlerWithoutPreallocatedBufferGetsAnArrayOfEachChunksLength()
    {
        var body = Body(70_000);
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, body));
        var lengths = new List<(int Array, int Data)>();
        using var request = new WebRequest(server.BaseUrl + "/x", WebRequest.MethodGet, new LambdaHandler((d, n) => lengths.Add((d.Length, n))), null);
        request.SendWebRequest();
        WebRequestTests.RunUntilDone(host, request);

        Assert.Equal(body.Length, lengths.Sum(l => l.Data));
        // Without a caller's array there is no spare room at the end, so array length and data
        // length must agree for each chunk.
        Assert.All(lengths, l => Assert.Equal(l.Array, l.Data));
    }

    private sealed class LambdaHandler(Action<byte[], int> onData) : DownloadHandlerScript
    {
        protected override bool ReceiveData(byte[] data, int dataLength)
        {
            onData(data, dataLength);
            return true;
        }
    }

    private static byte[] Png()
    {
        var texture = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        // Two different colours in opposite corners reveal a flipped or mirrored image after the
        // round trip.
        texture.SetPixel(0, 0, Color.red);
        texture.SetPixel(2, 1, Color.blue);
        texture.Apply();
        var png = texture.EncodeToPNG();
        Object.DestroyImmediate(texture);
        return png;
    }

    [Fact]
    public void TextureLoaderReadsHttpAndFileAddresses()
    {
        var png = Png();
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, png, "image/png"));
        var path = Path.Combine(Application.persistentDataPath, "pic.png");
        File.WriteAllBytes(path, png);

        // The same bytes are read over HTTP and from a file address, so both routes must give the
        // same pixels.
        foreach (var url in new[] { server.BaseUrl + "/pic.png", new Uri(path).AbsoluteUri })
        {
            using var request = WebRequestTexture.GetTexture(url);
            request.SendWebRequest();
            WebRequestTests.RunUntilDone(host, request);

            Assert.Equal(WebRequestResult.Success, request.result);
            var texture = DownloadHandlerTexture.GetContent(request);
            Assert.NotNull(texture);
            Assert.Equal((3, 2), (texture.width, texture.height));
            Assert.Equal(Color.red, texture.GetPixel(0, 0));
            Assert.Equal(Color.blue, texture.GetPixel(2, 1));
            Object.DestroyImmediate(texture);
        }
    }

    [Fact]
    public void TextureLoaderFailures()
    {
        using var server = new LoopbackHttpServer((c, r) => r.PathAndQuery == "/text"
            ? LoopbackHttpServer.Reply(c.Response, 200, "not an image")
            : LoopbackHttpServer.Reply(c.Response, 404, "gone"));
        var missing = new Uri(Path.Combine(Application.persistentDataPath, "none.png")).AbsoluteUri;
        // Three stages can fail: decoding a 200 answer that is no image, an error status, and a
        // file that does not exist. Each has its own result, and none may yield a texture.
        var cases = new[]
        {
            (server.BaseUrl + "/text", WebRequestResult.DataProcessingError),
            (server.BaseUrl + "/gone", WebRequestResult.ProtocolError),
            (missing, WebRequestResult.ConnectionError),
        };
        foreach (var (url, expected) in cases)
        {
            using var request = WebRequestTexture.GetTexture(url);
            request.SendWebRequest();
            WebRequestTests.RunUntilDone(host, request);

            Assert.Equal(expected, request.result);
            Assert.NotNull(request.error);
            Assert.Null(DownloadHandlerTexture.GetContent(request));
        }
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_buffered_body_over_the_cap_fails_the_request_whether_announced_or_streamed(bool announced)
    {
        var body = Body(300_000);
        using var server = new LoopbackHttpServer(async (c, _) =>
        {
            c.Response.StatusCode = 200;
            // An announced length lets the client refuse before taking any data; a chunked answer
            // has no length, so the cap can only be noticed while bytes arrive.
            if (announced)
                c.Response.ContentLength64 = body.Length;
            else
                c.Response.SendChunked = true;
            await c.Response.OutputStream.WriteAsync(body);
            c.Response.Close();
        });
        var handler = new DownloadHandlerBuffer { maxLength = 100_000 };
        using var request = new WebRequest(server.BaseUrl + "/x", WebRequest.MethodGet, handler, null);
        request.SendWebRequest();
        WebRequestTests.RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("over the limit of 100000 bytes", request.error, StringComparison.Ordinal);
        Assert.True(handler.receivedLength <= 100_000);
        // Refusal on the announced length must come before the first byte is stored.
        if (announced)
            Assert.Equal(0, handler.receivedLength);
    }

    [Fact]
    public void A_small_image_claiming_a_huge_size_is_refused_from_its_header_before_decoding()
    {
        // A PNG header claiming 16384 x 16384 with a little compressed data behind it.
        var png = HugePng(16384, 16384);
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, png, "image/png"));
        using var request = WebRequestTexture.GetTexture(server.BaseUrl + "/huge.png");
        request.SendWebRequest();
        // The counter covers the whole process, server threads included, so the limit below leaves
        // room. Decoding 16384 x 16384 at 4 bytes per pixel would take 1 GiB, far above 64 MiB.
        var before = GC.GetTotalAllocatedBytes();
        WebRequestTests.RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Contains("16384x16384, more than the budget", request.error, StringComparison.Ordinal);
        Assert.True(GC.GetTotalAllocatedBytes() - before < 64L * 1024 * 1024, "the pixels were allocated");
        Assert.Null(DownloadHandlerTexture.GetContent(request));
    }

    /// <summary>Signature, IHDR (8-bit RGBA), one IDAT of zeros and IEND, with real CRCs.</summary>
    internal static byte[] HugePng(int width, int height)
    {
        var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width and height take four big-endian bytes each; the last five are bit depth, colour
        // type, compression, filter and interlace, the final three staying zero.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        Chunk(output, "IHDR", header);
        var data = new MemoryStream();
        // The stream must be disposed before data is read, since that writes the last compressed
        // block and checksum; leaveOpen keeps data usable afterwards. One MiB of zeros shrinks to
        // a tiny fraction, far less than the claimed size needs.
        using (var deflate = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            deflate.Write(new byte[1024 * 1024]);
        Chunk(output, "IDAT", data.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data alone, while the CRC below covers the four type letters plus
        // the data.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        output.Write(typed);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, System.IO.Hashing.Crc32.HashToUInt32(typed));
        output.Write(number);
    }
}
