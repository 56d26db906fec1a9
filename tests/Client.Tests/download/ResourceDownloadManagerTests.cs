/*
 * Runs whole downloads through the ResourceDownloadManager component, with a loopback server
 * giving scripted answers. Start requests the file, stepping the host moves the download on, and
 * its callback adds to results. Data collects in a temporary file beside the target, whose length
 * decides the Range header of the next attempt. The tests therefore compare three things: the
 * reported result, the files on disk and the ranges the server saw. DownloadManager is a shared
 * instance, so its timeout is set again for each test.
 */
using Client.Tests.Core;
using Engine;
using Engine.Hosting;
using GameFramework;

namespace Client.Tests.Download;

/// <summary>Resumable downloads through the script front end against a loopback server with range support.</summary>
[Collection("Engine")]
public sealed class ResourceDownloadManagerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly byte[] source;
    private readonly LoopbackHttpServer server = new();
    private readonly string url;
    private readonly ResourceDownloadManager front;
    private readonly string target;
    private readonly List<(bool ok, string text)> results = [];

    public ResourceDownloadManagerTests()
    {
        source = new byte[600_000];
        // A fixed seed gives the same bytes, and so the same checksum, on each run.
        new System.Random(7).NextBytes(source);
        url = server.ServeFile("/file.bin", source);
        // One test lowers this value on the shared manager, so it is put back before the component
        // is created.
        DownloadManager.Instance.Timeout = 30f;
        front = new GameObject("downloads").AddComponent<ResourceDownloadManager>();
        host.Step();
        target = Path.Combine(Application.persistentDataPath, "dl", "file.bin");
    }

    private string Temporary => target + DownloadManager.DownloadingSuffix;

    private uint SourceCrc => Utility.Verifier.GetCrc32(source);

    public void Dispose()
    {
        // The component goes first, while the server it may be talking to and the host that runs
        // it still exist.
        Engine.Object.DestroyImmediate(front.gameObject);
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// With the default checksum of 0 the content is not verified, so such runs can succeed without
    /// knowing it.
    /// </summary>
    private int Start(uint crc = 0) =>
        front.Download(url, target, crc, 0, null, (ok, text) => results.Add((ok, text)));

    /// <summary>
    /// The transfer happens in real time on other threads, so the limit is wall-clock time. Each
    /// pass advances one frame, which is what lets the manager notice progress and call back.
    /// </summary>
    private void StepUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "The condition did not hold in time.");
            host.Step();
            Thread.Sleep(1);
        }
    }

    private void RunOne(uint crc = 0)
    {
        // Waiting for more results than before, and not just for any, lets a test call this twice
        // and wait for the second download's own answer.
        var before = results.Count;
        Assert.True(Start(crc) > 0);
        StepUntil(() => results.Count > before);
    }

    [Fact]
    public void AnInterruptedDownloadResumesWithARangeAndEndsWhole()
    {
        server.Next(new LoopbackHttpServer.Answer(CutAfter: 200_000));
        RunOne(SourceCrc);
        Assert.False(results[0].ok);
        Assert.True(File.Exists(Temporary));
        // How much of the 200,000 bytes reached the disk can vary, so the length is read and not
        // assumed. The resumed request must start exactly there: 150,000 saved bytes would give
        // "bytes=150000-".
        var saved = new FileInfo(Temporary).Length;
        Assert.InRange(saved, 1, source.Length - 1);
        Assert.False(File.Exists(target));

        RunOne(SourceCrc);

        Assert.Equal((true, ""), results[1]);
        Assert.Equal(["", $"bytes={saved}-"], server.Ranges);
        Assert.Equal(source, File.ReadAllBytes(target));
        Assert.False(File.Exists(Temporary));
    }

    [Fact]
    public void A416DeletesTheTemporaryFileAndTheNextAttemptHasNoRange()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Ten bytes longer than the source, so the resume asks for a start beyond the end (600,010
        // of 600,000) and the server has to refuse it.
        File.WriteAllBytes(Temporary, new byte[source.Length + 10]);
        RunOne();
        Assert.False(results[0].ok);
        Assert.Equal($"WebRequest Error responseCode:416, url:{url}", results[0].text);
        Assert.False(File.Exists(Temporary));

        RunOne();

        Assert.True(results[1].ok);
        Assert.Equal([$"bytes={source.Length + 10}-", ""], server.Ranges);
        Assert.Equal(source, File.ReadAllBytes(target));
    }

    /// <summary>
    /// After a 500 the saved part is still good for a later resume, while a 404 discards it. The
    /// kept part must still be the same 1000 bytes, so the body of the error answer must not have
    /// been appended to it.
    /// </summary>
    [Theory]
    [InlineData(500, true)]
    [InlineData(404, false)]
    public void AnErrorStatusFailsAndKeepsTheTemporaryFileOnlyWhenItCanResume(int status, bool kept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(Temporary, source.AsSpan(0, 1000).ToArray());
        server.Next(new LoopbackHttpServer.Answer(Status: status));

        RunOne();

        Assert.Equal((false, $"WebRequest Error responseCode:{status}, url:{url}"), results[0]);
        Assert.Equal(kept, File.Exists(Temporary));
        if (kept)
            Assert.Equal(source.AsSpan(0, 1000).ToArray(), File.ReadAllBytes(Temporary));
    }

    [Fact]
    public void ACrcMismatchDeletesTheTemporaryFileAndKeepsTheOldTarget()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");
        // Flipping the lowest bit gives a checksum that is sure to differ from the right one.
        var wrong = SourceCrc ^ 1;

        RunOne(wrong);

        Assert.Equal((false, $"Downloaded asset bundle error because asset bundle hash is different, downloadFileHash:{SourceCrc}, AssetBundleHash:{wrong}, url:{url}"), results[0]);
        Assert.False(File.Exists(Temporary));
        // The check runs on the temporary file before the target is replaced, so the old content
        // is untouched.
        Assert.Equal("old", File.ReadAllText(target));
    }

    [Fact]
    public void ANewFileReplacesTheOldTargetOnlyAfterItsChecks()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old");

        RunOne(SourceCrc);

        Assert.True(results[0].ok);
        Assert.Equal(source, File.ReadAllBytes(target));
    }

    [Fact]
    public void AWholeFileAnsweredToAResumedRequestStartsTheTemporaryFileOver()
    {
        // The part on disk is not a prefix of the source: joining it to the full body would be corrupt.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(Temporary, new byte[5000]);
        server.Next(new LoopbackHttpServer.Answer(IgnoreRange: true));

        // No checksum is passed, so nothing in the download itself would catch a wrongly joined
        // file; the byte comparison below does.
        RunOne();

        Assert.True(results[0].ok, results[0].text);
        Assert.Equal(["bytes=5000-"], server.Ranges);
        Assert.Equal(source, File.ReadAllBytes(target));
        Assert.False(File.Exists(Temporary));
    }

    [Fact]
    public void ARangeAnswerFromAnotherByteFailsAndTheNextAttemptStartsOver()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(Temporary, source.AsSpan(0, 5000).ToArray());
        // The client holds bytes 0 to 4999 and asks for 5000, but the answer claims to start at
        // 4000. Appending it would not give the source, so the attempt fails and drops the part,
        // and the next request carries no range.
        server.Next(new LoopbackHttpServer.Answer(RangeStartOverride: 4000));

        RunOne();
        Assert.False(results[0].ok);
        Assert.False(File.Exists(Temporary));

        RunOne(SourceCrc);
        Assert.True(results[1].ok);
        Assert.Equal(["bytes=5000-", ""], server.Ranges);
        Assert.Equal(source, File.ReadAllBytes(target));
    }

    [Fact]
    public void NoDataForTheTimeoutFailsWithTimeoutAndKeepsTheTemporaryFile()
    {
        ResourceDownloadManager.SetDownloadTimeout(1f);
        // A timeout of 0 is ignored, and the 1 second set just before stays in force.
        ResourceDownloadManager.SetDownloadTimeout(0f);
        Assert.Equal(1f, DownloadManager.Instance.Timeout);
        server.Next(new LoopbackHttpServer.Answer(Stall: true));
        Assert.True(Start() > 0);
        // Waits first until some data is on disk, so the timeout strikes a download that has
        // something to keep. An early result also ends the wait, so that a failure shows in the
        // assertion below and not as a missed deadline.
        StepUntil(() => File.Exists(Temporary) && new FileInfo(Temporary).Length > 0 || results.Count > 0);
        StepUntil(() => results.Count > 0);

        Assert.Equal((false, "Timeout"), results[0]);
        Assert.True(File.Exists(Temporary));
    }

    [Fact]
    public void TwoRequestsForOnePathShareOneDownloadAndEachGetsOneCallbackInOrder()
    {
        var calls = new List<string>();
        var lengths = new List<int>();
        var first = front.Download(url, target, SourceCrc, 0, lengths.Add, (ok, _) => calls.Add($"first {ok}"));
        var second = front.Download(url, target, SourceCrc, 0, null, (ok, _) => calls.Add($"second {ok}"));

        StepUntil(() => calls.Count >= 2);
        // Extra frames after both callbacks, so that a repeated one would show up in the list.
        host.Step(5);

        // The second request joins the first: same id, a single request at the server, and
        // callbacks in the order they were asked for.
        Assert.Equal(first, second);
        Assert.Equal(["first True", "second True"], calls);
        Assert.Single(server.Ranges);
        Assert.Equal(source.Length, lengths[^1]);
        Assert.Equal(source, File.ReadAllBytes(target));
    }

    [Fact]
    public void RefusedRequestsAnswerMinusOneAndNeverCallBack()
    {
        using var log = new LogRecorder();
        Assert.Equal(-1, front.Download("", target, 0, 0, null, (ok, text) => results.Add((ok, text))));
        Assert.Equal(-1, front.Download(url, "", 0, 0, null, (ok, text) => results.Add((ok, text))));
        // Gives a late callback or request a few frames to appear before the lists are checked for
        // being empty.
        host.Step(3);
        Assert.Empty(results);
        Assert.Empty(server.Ranges);
    }

    [Fact]
    public void RemovingADownloadDropsItsCallbacks()
    {
        server.Next(new LoopbackHttpServer.Answer(Stall: true));
        var id = Start();
        // Once the server has seen the request an agent is working on it, so the removal has to
        // stop a running transfer and free that agent, not just drop a waiting entry.
        StepUntil(() => server.Ranges.Count > 0);
        Assert.True(front.RemoveDownload(id));
        Assert.False(front.RemoveDownload(id));
        host.Step(5);
        Assert.Empty(results);
        Assert.Equal(0, DownloadManager.Instance.WorkingAgentCount);
    }

    [Fact]
    public void ASecondComponentLogsAndCreatesNoAgents()
    {
        using var log = new LogRecorder();
        var agents = DownloadManager.Instance.TotalAgentCount;
        var second = new GameObject("second").AddComponent<ResourceDownloadManager>();
        host.Step();
        Assert.Equal(1, log.Count("已存在DownloadAssetBundleManager实例，请检查！", LogType.Error));
        Assert.Equal(agents, DownloadManager.Instance.TotalAgentCount);
        Assert.Same(front, ResourceDownloadManager.Instance);
        // Destroying the refused component must not clear the instance that belongs to the first
        // one.
        Engine.Object.DestroyImmediate(second.gameObject);
        Assert.Same(front, ResourceDownloadManager.Instance);
    }
}
