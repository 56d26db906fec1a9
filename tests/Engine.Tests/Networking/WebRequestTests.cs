/*
 * Checks the life of a web request from sending to its result, against a real loopback server or
 * an address that fails by itself. Network work runs beside the test while the test thread steps a
 * headless host, and the request's state is expected to change in those steps, or at once on abort
 * and dispose. RunUntilDone is the shared loop for this and also serves the download handler
 * tests. Server handlers run on pool threads, so tests that need a slow answer hold them back with
 * an event. What the client sent is read from the server's recorded requests.
 */
using System.Text;
using Engine.Hosting;
using Engine.Networking;
using Engine.Tests.Core;

namespace Engine.Tests.Networking;

/// <summary>Web requests against a loopback server, driven by the frame loop of a headless host.</summary>
[Collection("Engine")]
public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>Steps frames until the request ends; fails after a wall-clock limit.</summary>
    internal static void RunUntilDone(HeadlessHost host, WebRequest request, double seconds = 10)
    {
        // The limit is in real time, not frames, because the answer depends on the network and
        // other threads, and frames can pass far faster than a reply arrives.
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{request.url} did not end within {seconds} s");
            host.Step();
            // Gives the server and network threads time to run instead of spinning through frames.
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void GetDeliversStatusHeadersAndBodyOnTheMainThreadInALaterFrame()
    {
        using var server = new LoopbackHttpServer(async (c, _) =>
        {
            c.Response.AddHeader("X-Test", "yes");
            await LoopbackHttpServer.Reply(c.Response, 200, "héllo");
        });
        using var request = WebRequest.Get(server.BaseUrl + "/greeting?x=1");
        var mainThread = Environment.CurrentManagedThreadId;
        var completedOn = -1;
        var operation = request.SendWebRequest();
        // Subscribing after sending loses nothing, because completion is only reported in a later
        // frame; the asserts below check that the request is still in progress.
        operation.completed += _ => completedOn = Environment.CurrentManagedThreadId;

        Assert.False(request.isDone);
        Assert.Equal(WebRequestResult.InProgress, request.result);
        RunUntilDone(host, request);

        Assert.True(operation.isDone);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("héllo", request.downloadHandler!.text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.downloadHandler.data);
        // Bytes are counted, not characters: the five letters take six bytes, as é needs two in
        // UTF-8.
        Assert.Equal(6UL, request.downloadedBytes);
        Assert.Equal(1f, request.downloadProgress);
        // The server sent X-Test, so the lookup must ignore case.
        Assert.Equal("yes", request.GetResponseHeader("x-test"));
        Assert.Equal("/greeting?x=1", server.Requests.Single().PathAndQuery);
        Assert.Equal("GET", server.Requests.Single().Method);
    }

    [Fact]
    public void ErrorStatusIsAProtocolErrorWithTheStatusLineAndTheBodyStillArrives()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 404, "missing"));
        using var request = WebRequest.Get(server.BaseUrl + "/nothing");
        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.ProtocolError, request.result);
        Assert.Equal(404, request.responseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.error);
        // An error status still has a body, and callers can read it although the result is not a
        // success.
        Assert.Equal("missing", request.downloadHandler!.text);
    }

    [Fact]
    public void ClosedPortIsAConnectionError()
    {
        // FreePort opens and closes a listener, so the port it returns has nobody listening and
        // the connection is refused.
        using var request = WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x");
        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Cannot connect to destination host", request.error);
        // No response came, so there is no status code and it stays 0.
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void TimeOutEndsASlowRequestAsAConnectionError()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(async (c, _) =>
        {
            // Holds the answer until the test lets go. The ten-second bound keeps a pool thread
            // from hanging if the test fails before it sets the event.
            release.Wait(TimeSpan.FromSeconds(10));
            await LoopbackHttpServer.Reply(c.Response, 200, "late");
        });
        using var request = WebRequest.Get(server.BaseUrl + "/slow");
        request.timeout = 1;
        var started = DateTime.UtcNow;
        request.SendWebRequest();
        RunUntilDone(host, request);
        // Set only after the request has ended, so the late answer cannot win against the time-out
        // of one second.
        release.Set();

        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        // Not before its second; an end without it would have been the server's late answer, a success.
        Assert.True((DateTime.UtcNow - started).TotalSeconds >= 0.9, "the request timed out early");
    }

    [Fact]
    public void AbortAndDisposeEndARunningRequestAtOnce()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(async (c, _) =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            await LoopbackHttpServer.Reply(c.Response, 200, "late");
        });
        // Neither request is in a using, because the test ends them itself in two different ways
        // and reads their state afterwards.
        var aborted = WebRequest.Get(server.BaseUrl + "/a");
        var disposed = WebRequest.Get(server.BaseUrl + "/b");
        var abortedOperation = aborted.SendWebRequest();
        disposed.SendWebRequest();
        // Two frames let both requests get under way, so that running requests are ended rather
        // than unsent ones.
        host.Step(2);

        aborted.Abort();
        disposed.Dispose();
        release.Set();

        // No frame is stepped between ending the requests and these checks, so the state must
        // change inside Abort and Dispose themselves.
        foreach (var request in new[] { aborted, disposed })
        {
            Assert.True(request.isDone);
            Assert.Equal(WebRequestResult.ConnectionError, request.result);
            Assert.Equal("Request aborted", request.error);
        }
        Assert.True(abortedOperation.isDone);
        // The server has been released by now; further frames must not let its late answer replace
        // the abort error.
        host.Step(3);
        Assert.Equal("Request aborted", aborted.error);
        aborted.Dispose();
    }

    /// <summary>
    /// The cases fix lower-case hex digits, %20 rather than a plus for a space, and the marks that
    /// stay as they are. Text is escaped by its UTF-8 bytes, so é becomes %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a%3d1%26b%3d2")]
    [InlineData("a b", "a%20b")]
    [InlineData("safe-._~*()AZaz09", "safe-._~*()AZaz09")]
    [InlineData("@;:<>?/\\!#%+$,{}|^[]\"'`", "%40%3b%3a%3c%3e%3f%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%22%27%60")]
    [InlineData("é\n", "%c3%a9%0a")]
    public void FormEscapingFollowsTheEngineTable(string text, string escaped) => Assert.Equal(escaped, FormEscaping.Escape(text));

    [Fact]
    public void TextPostSendsTheEscapedValueAsFormData()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, "ok"));
        // The string is treated as one value, not as ready-made fields, so its own = and & are
        // escaped as well.
        using var request = WebRequest.Post(server.BaseUrl + "/post", "a=1&b=2 c");
        request.SendWebRequest();
        RunUntilDone(host, request);

        var received = server.Requests.Single();
        Assert.Equal("POST", received.Method);
        Assert.Equal("a%3d1%26b%3d2%20c", Encoding.ASCII.GetString(received.Body));
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal(received.Body.Length, (int)request.uploadedBytes);
        Assert.Equal(1f, request.uploadProgress);
    }

    [Fact]
    public void FormPostSendsUrlEncodedFieldsOrMultipartWithBinaryData()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, "ok"));
        var plain = new WWWForm();
        plain.AddField("name", "a b");
        plain.AddField("n", 5);
        var multipart = new WWWForm();
        multipart.AddField("title", "x");
        multipart.AddBinaryData("file", [1, 2, 3], "f\".bin", "image/png");
        using var first = WebRequest.Post(server.BaseUrl + "/form", plain);
        using var second = WebRequest.Post(server.BaseUrl + "/form", multipart);
        // The first request finishes before the second is sent, which fixes their order in
        // server.Requests for the indexes below.
        first.SendWebRequest();
        RunUntilDone(host, first);
        second.SendWebRequest();
        RunUntilDone(host, second);

        var urlEncoded = server.Requests[0];
        Assert.Equal("name=a%20b&n=5", Encoding.ASCII.GetString(urlEncoded.Body));
        Assert.Equal("application/x-www-form-urlencoded", urlEncoded.Headers["Content-Type"]);
        var parts = server.Requests[1];
        Assert.StartsWith("multipart/form-data; boundary=", parts.Headers["Content-Type"]);
        // Latin-1 maps each byte to one character, so the binary bytes 1, 2, 3 survive in the text
        // and can be compared.
        var text = Encoding.Latin1.GetString(parts.Body);
        Assert.Contains("name=\"title\"\r\nContent-Type: text/plain; charset=\"utf-8\"\r\n\r\nx\r\n", text);
        // The quote in the file name is sent as %22, since a bare one would end the quoted
        // filename early.
        Assert.Contains("name=\"file\"; filename=\"f%22.bin\"\r\nContent-Type: image/png\r\n\r\n\u0001\u0002\u0003\r\n", text);
    }

    [Fact]
    public void PutSendsTheBytesAndHeadersGoAsSet()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 201, "made"));
        using var request = WebRequest.Put(server.BaseUrl + "/upload", [9, 8, 7]);
        request.SetRequestHeader("X-Key", "k1");
        // Same header in other casing: the later value replaces the first, so the server must see
        // k2 alone and not a joined list.
        request.SetRequestHeader("x-key", "k2");
        request.SetRequestHeader("Content-Type", "application/json;charset=UTF-8");
        request.SendWebRequest();
        RunUntilDone(host, request);

        var received = server.Requests.Single();
        Assert.Equal("PUT", received.Method);
        Assert.Equal(new byte[] { 9, 8, 7 }, received.Body);
        Assert.Equal("k2", received.Headers["X-Key"]);
        Assert.Equal("application/json;charset=UTF-8", received.Headers["Content-Type"]);
        Assert.Equal(201, request.responseCode);
        Assert.Equal(WebRequestResult.Success, request.result);
    }

    [Fact]
    public void RangeHeaderReachesTheServer()
    {
        var file = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        using var server = new LoopbackHttpServer(async (c, r) =>
        {
            // Cuts the "bytes=" prefix and the closing dash, so "bytes=40-" gives 40 and the reply
            // holds the last 60 of 100 bytes.
            var from = int.Parse(r.Headers["Range"]["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            c.Response.AddHeader("Content-Range", $"bytes {from}-99/100");
            await LoopbackHttpServer.Reply(c.Response, 206, file[from..]);
        });
        using var request = WebRequest.Get(server.BaseUrl + "/file");
        request.SetRequestHeader("Range", "bytes=40-");
        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal(206, request.responseCode);
        Assert.Equal(file[40..], request.downloadHandler!.data);
        Assert.Equal("bytes 40-99/100", request.GetResponseHeader("Content-Range"));
    }

    /// <summary>
    /// The first three cases have an empty name, a space in the name and a line break in the value,
    /// which would start another header. The last two are well formed and refused for their names.
    /// </summary>
    [Theory]
    [InlineData("", "v")]
    [InlineData("Bad Name", "v")]
    [InlineData("X-Ok", "line\r\nInjected: 1")]
    [InlineData("Content-Length", "5")]
    [InlineData("Host", "example")]
    public void BadHeadersAreRefused(string name, string value)
    {
        using var request = new WebRequest("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    [Fact]
    public void ARequestIsSentOnceAndCannotChangeAfterwards()
    {
        // The bad address needs no server: neither the constructor nor the first send throws for
        // it. No frame is stepped, so the changes are refused while the request is still pending.
        using var request = new WebRequest("not a url");
        request.SendWebRequest();

        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
        Assert.Throws<InvalidOperationException>(() => request.url = "http://127.0.0.1/");
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-A", "b"));
        Assert.Throws<InvalidOperationException>(() => request.timeout = 3);
    }

    [Theory]
    [InlineData("not a url", "Malformed URL")]
    [InlineData("ftp://127.0.0.1/file", "Unsupported protocol")]
    public void BadAddressesEndInTheNextFrameAsConnectionErrors(string url, string error)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        // Even an address that can be rejected at once must not finish inside the send call, so
        // callers have time to subscribe to the operation.
        Assert.False(request.isDone);
        host.Step();

        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(error, request.error);
    }

    [Fact]
    public void HeadGivesStatusAndHeadersWithoutBody()
    {
        using var server = new LoopbackHttpServer((c, _) =>
        {
            c.Response.StatusCode = 200;
            // A HEAD answer may announce a length without sending a body, so the client must not
            // wait for 1234 bytes.
            c.Response.ContentLength64 = 1234;
            c.Response.Close();
            return Task.CompletedTask;
        });
        using var request = WebRequest.Head(server.BaseUrl + "/h");
        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("1234", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0UL, request.downloadedBytes);
    }

    [Fact]
    public void LargeBodyArrivesWholeWhileTheWorkerWaitsForTheMainThread()
    {
        // The 123 extra bytes keep the size off a round number, so a short last piece has to
        // arrive too.
        var body = new byte[10 * 1024 * 1024 + 123];
        new System.Random(7).NextBytes(body);
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, body));
        using var request = WebRequest.Get(server.BaseUrl + "/big");
        var progress = new List<float>();
        request.SendWebRequest();
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Has its own loop to sample the progress after each frame. If the deadline passes, the
        // loop just ends and the Success check below fails.
        while (!request.isDone && DateTime.UtcNow < deadline)
        {
            host.Step();
            progress.Add(request.downloadProgress);
            Thread.Sleep(5);
        }

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal((ulong)body.Length, request.downloadedBytes);
        Assert.Equal(body, request.downloadHandler!.data);
        // A list equal to its sorted copy never goes down, so progress may stand still between
        // frames but not fall back.
        Assert.Equal(progress.Order(), progress);
    }

    [Fact]
    public void FileHandlerWritesTheBodyIntoNewFolders()
    {
        using var server = new LoopbackHttpServer((c, _) => LoopbackHttpServer.Reply(c.Response, 200, "file body"));
        // The test creates neither folder, so the handler has to make them before it writes.
        var target = Path.Combine(Application.persistentDataPath, "a", "b", "out.txt");
        using var request = new WebRequest(server.BaseUrl + "/f", WebRequest.MethodGet, new DownloadHandlerFile(target), null);
        request.SendWebRequest();
        RunUntilDone(host, request);

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("file body", File.ReadAllText(target));
        // The body went to disk, and this handler offers no copy in memory.
        Assert.Null(request.downloadHandler!.data);
    }
}
