/*
 * Checks the list of bundle sizes, both as parsed text and as a download. Parse takes
 * whitespace-separated name and size pairs, and GetSize answers 0 for an unknown name.
 * AssetManager.LoadFileInfo fetches the list from the server and keeps a successful result for
 * later calls.
 */
using Engine;
using Vorlune;

namespace Client.Tests.Assets;

[Collection("Engine")]
public sealed class AssetBundleFileInfoTests
{
    /// <summary>
    /// Line breaks count as plain separators. A missing last size fails before anything is stored,
    /// so a stays 0, while "b x" fails after a was stored as 10. 99999999999 does not fit an int
    /// and stops the parse.
    /// </summary>
    [Theory]
    [InlineData("a 10\nb 20\n", true, 10, 20)]
    [InlineData("a   10 \n\n b\n-20\r\n", true, 10, -20)]
    [InlineData("a 10\nb", false, 0, 0)]
    [InlineData("a 10\nb x", false, 10, 0)]
    [InlineData("a 99999999999 b 1", false, 0, 0)]
    public void ParseReadsNameSizePairs(string text, bool ok, int a, int b)
    {
        var info = new AssetBundleFileInfo();

        Assert.Equal(ok, info.Parse(text));
        Assert.Equal(ok, info.Loaded);
        Assert.Equal(a, info.GetSize("a"));
        Assert.Equal(b, info.GetSize("b"));
        Assert.Equal(0, info.GetSize("c"));
    }

    [Fact]
    public void TheListIsFetchedOnceAndAFailureLetsTheNextLoadTryAgain()
    {
        using var stack = BundleStack.Create("x");
        var answers = new Queue<(int, string)>([(500, ""), (200, "x 5\n"), (200, "x 6\n")]);
        using var server = new LoopbackHttpServer(c =>
        {
            (int Status, string Body) next;
            // Requests are handled off the test's thread, so the queue is locked.
            lock (answers)
                next = answers.Dequeue();
            return LoopbackHttpServer.Reply(c.Response, next.Status, System.Text.Encoding.ASCII.GetBytes(next.Body));
        });
        AssetManager.DownloadingURL = server.BaseUrl;

        var failed = AssetManager.LoadFileInfo();
        // While a fetch is running, callers share its handle.
        Assert.Same(failed, AssetManager.LoadFileInfo());
        stack.StepUntil(() => !failed.keepWaiting);
        Assert.Equal("Http error code: 500", failed.Error);
        Assert.False(failed.FileInfo.Loaded);

        var ok = AssetManager.LoadFileInfo();
        stack.StepUntil(() => !ok.keepWaiting);
        Assert.Null(ok.Error);
        Assert.Equal(5, ok.FileInfo.GetSize("x"));

        // The third answer stays in the queue: this call is served from memory without a request.
        var cached = AssetManager.LoadFileInfo();
        Assert.False(cached.keepWaiting);
        Assert.Equal(["/file_info.txt", "/file_info.txt"], server.Paths);
    }
}
