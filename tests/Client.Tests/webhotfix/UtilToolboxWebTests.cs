/*
 * Sends UtilToolbox's web calls to a loopback server and checks both ends: what the callback is
 * told and what request the server received. A test sets up a route where it needs an answer,
 * starts the call and steps the host until the callback has come; many then step a little longer
 * to catch a second callback. Complete collects the results in calls, which belongs to one test
 * object. Uploads and downloads use files under the boot's data path.
 */
using System.Diagnostics;
using System.Text;

namespace Client.Tests.WebHotFix;

/// <summary>The toolbox's web requests against a loopback server: outcomes, time-outs, bodies and headers.</summary>
[Collection("Engine")]
public sealed class UtilToolboxWebTests : IDisposable
{
    private readonly WebBoot web = new();
    /// <summary>
    /// Keeps each callback and not just the last, so a repeated call shows up as a second entry.
    /// xUnit makes a new object per case, so the list starts empty.
    /// </summary>
    private readonly List<(bool Success, string Text)> calls = [];

    public void Dispose() => web.Dispose();

    private void Complete(bool success, string text) => calls.Add((success, text));

    [Fact]
    public void A_404_reports_failure_exactly_once()
    {
        UtilToolbox.RequestGet(web.Server.BaseUrl + "/nothing", Complete);
        Assert.True(web.StepUntil(() => calls.Count > 0));
        // Goes on stepping after the first callback, so that a second report would be in the list
        // before it is counted.
        web.StepFor(0.3);

        var call = Assert.Single(calls);
        Assert.False(call.Success);
        Assert.Contains("404", call.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_GET_answered_200_reports_the_body()
    {
        web.Server.Route("/hello", 200, "world");
        UtilToolbox.RequestGet(web.Server.BaseUrl + "/hello", Complete);
        Assert.True(web.StepUntil(() => calls.Count > 0));
        Assert.Equal((true, "world"), Assert.Single(calls));
    }

    // The scripts' web time-out when they set none.
    private const int DefaultTimeOut = 8;

    /// <summary>
    /// A first argument of 0 means that SetTimeOut is not called, so the default of 8 seconds
    /// applies.
    /// </summary>
    [Theory]
    [InlineData(0, DefaultTimeOut)]
    [InlineData(1, 1)]
    public void A_server_that_never_answers_fails_after_the_time_out(int setTimeOut, int expectedSeconds)
    {
        web.Server.Hang("/hang");
        if (setTimeOut > 0)
            UtilToolbox.SetTimeOut(setTimeOut);
        // Started before the request, so the measured time cannot come out shorter than the
        // request's own wait.
        var watch = Stopwatch.StartNew();
        UtilToolbox.RequestGet(web.Server.BaseUrl + "/hang", Complete);
        // The wait gives up five seconds after the expected time-out: 13 s in the default case, 6
        // s with a time-out of 1.
        Assert.True(web.StepUntil(() => calls.Count > 0, expectedSeconds + 5));
        var elapsed = watch.Elapsed.TotalSeconds;

        Assert.False(Assert.Single(calls).Success);
        // Not before the time-out; a set one ends it well before the default would (a loaded machine may add seconds of
        // polling, so the upper bound is the other time-out, not the wall clock's idea of prompt).
        Assert.True(elapsed >= expectedSeconds - 0.2, $"failed after {elapsed:F2} s, before its {expectedSeconds} s");
        if (setTimeOut > 0)
            Assert.True(elapsed < DefaultTimeOut, $"failed after {elapsed:F2} s: the default time-out, not the one set");
    }

    /// <summary>
    /// The whole text is one value, so its own &amp; and = are escaped and do not split it into
    /// fields. The hex digits are lower case, = giving %3d, and a space becomes %20, not a plus
    /// sign.
    /// </summary>
    [Theory]
    [InlineData("a=1&b=2", "a%3d1%26b%3d2")]
    [InlineData("a b", "a%20b")]
    public void A_text_POST_sends_the_text_escaped_as_one_form_value(string postData, string expectedBody)
    {
        web.Server.Route("/post", 200, "ok");
        UtilToolbox.RequestPost(web.Server.BaseUrl + "/post", postData, Complete);
        Assert.True(web.StepUntil(() => calls.Count > 0));

        var request = Assert.Single(web.Server.Requests, r => r.PathAndQuery == "/post");
        Assert.Equal("POST", request.Method);
        Assert.Equal(expectedBody, Encoding.ASCII.GetString(request.Body));
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
    }

    [Fact]
    public void The_translation_POST_sends_the_raw_JSON_with_the_three_headers()
    {
        // Holds =, & and a space, which form escaping would change, so an equal body shows that
        // the JSON was sent as it is.
        const string json = """[{"Text":"a=1&b 2"}]""";
        web.Server.Route("/translate", 200, "done");
        UtilToolbox.RequestTranslate(web.Server.BaseUrl + "/translate", json, "key+/=", Complete);
        Assert.True(web.StepUntil(() => calls.Count > 0));

        Assert.Equal((true, "done"), Assert.Single(calls));
        var request = Assert.Single(web.Server.Requests, r => r.PathAndQuery == "/translate");
        Assert.Equal(json, Encoding.UTF8.GetString(request.Body));
        Assert.Equal("application/json;charset=UTF-8", request.Header("Content-Type"));
        Assert.Equal("key+/=", request.Header("Ocp-Apim-Subscription-Key"));
        Assert.Equal("global", request.Header("Ocp-Apim-Subscription-Region"));
        // The order of the headers matters here as well as their values. The asserts above have
        // found both, so IndexOf does not compare a -1 for a missing name.
        var names = request.HeaderList.Select(h => h.Key).ToList();
        Assert.True(names.IndexOf("Ocp-Apim-Subscription-Key") < names.IndexOf("Ocp-Apim-Subscription-Region"));
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void An_upload_reports_the_server_answer(int status, bool expected)
    {
        var file = Path.Combine(web.Boot.DataPath, "up.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        web.Server.Route("/up", status, "x");

        // True only says that the upload was started. The server's verdict comes through the
        // callback, which reports false for the 500.
        Assert.True(UtilToolbox.Upload(web.Server.BaseUrl + "/up", file, Complete));
        Assert.True(web.StepUntil(() => calls.Count > 0));
        web.StepFor(0.2);

        Assert.Equal(expected, Assert.Single(calls).Success);
        var request = Assert.Single(web.Server.Requests, r => r.PathAndQuery == "/up");
        Assert.Equal("PUT", request.Method);
        // The file's bytes are the whole body, with no form wrapping around them.
        Assert.Equal([1, 2, 3], request.Body);
    }

    [Fact]
    public void Uploading_a_missing_file_returns_false_logs_and_never_calls_back()
    {
        // A missing file is reported by the return value and the log alone, so a caller that waits
        // for the callback must check the result first.
        Assert.False(UtilToolbox.Upload(web.Server.BaseUrl + "/up", Path.Combine(web.Boot.DataPath, "none.bin"), Complete));
        web.StepFor(0.2);
        Assert.Empty(calls);
        Assert.True(web.Boot.Log.HasError("Upload Exception:"));
    }

    [Fact]
    public void A_download_writes_the_body_into_new_folders_and_calls_back_once()
    {
        web.Server.Route("/file", 200, "content");
        // Neither "a" nor "b" exists yet, so the download has to create the folders itself.
        var path = Path.Combine(web.Boot.DataPath, "a", "b", "file.txt");
        UtilToolbox.Download(web.Server.BaseUrl + "/file", path, Complete);
        Assert.True(web.StepUntil(() => calls.Count > 0));
        web.StepFor(0.2);

        // Success comes with an empty text; the body is found only in the file.
        Assert.Equal((true, string.Empty), Assert.Single(calls));
        Assert.Equal("content", File.ReadAllText(path));
    }

    [Fact]
    public void A_download_replaces_the_old_file_through_a_temporary_file()
    {
        web.Server.Route("/file", 200, "new body");
        var path = Path.Combine(web.Boot.DataPath, "d", "file.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Longer than the new body, so overwriting it in place without cutting it off would leave
        // a tail and fail the comparison.
        File.WriteAllText(path, "the old body, longer than the new one");
        // Watcher events are raised on another thread, which is why the queue is a concurrent one.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The watcher needs an existing folder, and it has to be listening before the download
        // starts or it could miss the temporary file.
        using var watcher = new FileSystemWatcher(Path.GetDirectoryName(path)!) { EnableRaisingEvents = true };
        watcher.Created += (_, e) => seen.Enqueue(e.Name!);

        UtilToolbox.Download(web.Server.BaseUrl + "/file", path, Complete);
        Assert.True(web.StepUntil(() => calls.Count > 0));
        web.StepFor(0.2);

        Assert.Equal((true, string.Empty), Assert.Single(calls));
        Assert.Equal("new body", File.ReadAllText(path));
        // The temporary file must be gone by now, leaving only the target in the folder.
        Assert.Equal(["file.txt"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        // File events can arrive after the download has finished, so this waits up to two seconds.
        // The expected name is the target's name, something in between, and ".tmp", in the same
        // folder.
        Assert.True(SpinWait.SpinUntil(() => seen.Any(name => name.StartsWith("file.txt.", StringComparison.Ordinal) && name.EndsWith(".tmp", StringComparison.Ordinal)), 2000),
            "the body was not written to a temporary file first: " + string.Join(", ", seen));
    }

    [Fact]
    public void A_body_over_the_cap_fails_the_request_and_keeps_no_half_body()
    {
        // 64 KiB against a cap of 4096 bytes, sixteen times too much.
        web.Server.Route("/big", 200, new byte[64 * 1024]);
        byte[]? got = null;
        string? error = null;
        UtilToolbox.RequestGetBytes(web.Server.BaseUrl + "/big", (ok, bytes, text) =>
        {
            // Success fills got and failure fills error, so the wait below ends either way and a
            // body wrongly accepted shows as a non-null got.
            got = ok ? bytes : null;
            error = ok ? null : text;
        }, maxLength: 4096);
        Assert.True(web.StepUntil(() => got is not null || error is not null));

        Assert.Null(got);
        Assert.Contains("over the limit of 4096 bytes", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_download_touches_nothing_and_calls_back_once()
    {
        var folder = Path.Combine(web.Boot.DataPath, "missing");
        UtilToolbox.Download(web.Server.BaseUrl + "/none", Path.Combine(folder, "file.txt"), Complete);
        Assert.True(web.StepUntil(() => calls.Count > 0));
        web.StepFor(0.2);

        Assert.False(Assert.Single(calls).Success);
        // The target folder is not made for a failed request, so not even an empty folder is left
        // behind.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void A_download_whose_callback_fails_after_success_is_not_called_again()
    {
        web.Server.Route("/file", 200, "content");
        var count = 0;
        UtilToolbox.Download(web.Server.BaseUrl + "/file", Path.Combine(web.Boot.DataPath, "f.txt"), (_, _) =>
        {
            count++;
            // An error thrown by the success callback must not be taken for a failed download,
            // which would call it a second time to report the failure.
            throw new InvalidOperationException("callback broke");
        });
        Assert.True(web.StepUntil(() => count > 0));
        web.StepFor(0.2);
        Assert.Equal(1, count);
    }
}
