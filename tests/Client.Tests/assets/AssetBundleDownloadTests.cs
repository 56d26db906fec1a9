/*
 * Runs downloads through AssetManager against a loopback HTTP server and checks what reaches the
 * cache folder. A test creates a BundleStack whose remoteOnly bundle is missing from the package,
 * loads the manifest, sets DownloadingURL and requests the bundle. StepUntil then runs engine
 * frames until the returned handle stops waiting. The outcome is read from three places: the
 * handle's error, the request paths the server recorded, and the files under CachePath, which are
 * named by bundle and hash.
 */
using System.Net;
using Engine;
using Vorlune;

namespace Client.Tests.Assets;

/// <summary>Bundles fetched from a loopback server into the cache: success, retries, corrupt copies and pre-downloads.</summary>
[Collection("Engine")]
public sealed class AssetBundleDownloadTests
{
    /// <summary>
    /// Matches on AbsolutePath, which excludes the query, so "/x?v=..." is served as "x". A name
    /// not listed gets 404 with an empty body; with no names given, every request does.
    /// </summary>
    private static Func<HttpListenerContext, Task> Serve(BundleStack stack, params string[] bundles) => c =>
    {
        var name = c.Request.Url!.AbsolutePath.TrimStart('/');
        return bundles.Contains(name)
            ? LoopbackHttpServer.Reply(c.Response, 200, stack.BytesOf(name))
            : LoopbackHttpServer.Reply(c.Response, 404, []);
    };

    [Fact]
    public void ARemoteBundleIsDownloadedIntoTheCacheAndLoaded()
    {
        using var stack = BundleStack.Create(["x"], remoteOnly: "x");
        using var server = new LoopbackHttpServer(Serve(stack, "x"));
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;
        var events = new List<string>();
        AssetManager.DownloadStartEvent += url => events.Add("start " + url);
        AssetManager.DownloadFinishEvent += url => events.Add("finish " + url);
        // Packaged bundles count as cached too, so false here confirms that x really has to be
        // fetched.
        Assert.False(AssetManager.IsVersionCached("x"));
        Assert.Equal(["x"], AssetManager.GetBundlesWithoutCached("x"));

        var wait = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting);

        // The manifest hash travels as the v parameter. In the cache the same hash becomes a
        // suffix of the file name instead.
        var url = $"{server.BaseUrl}/x?v={stack.HashOf("x")}";
        Assert.Null(wait.Error);
        Assert.Equal("x", wait.GetObject<TextAsset>()!.text);
        Assert.Equal([$"/x?v={stack.HashOf("x")}"], server.Paths);
        // A download that succeeds at the first attempt raises one start and one finish event, in
        // that order and with the full address.
        Assert.Equal(["start " + url, "finish " + url], events);
        Assert.True(File.Exists(Path.Combine(AssetManager.CachePath, $"x-{stack.HashOf("x")}")));
        Assert.True(AssetManager.IsVersionCached("x"));
    }

    [Fact]
    public void TheCachesFirstUseRemovesOnlyItsOwnStaleTemporaryFiles()
    {
        using var stack = BundleStack.Create(["x"], remoteOnly: "x");
        using var server = new LoopbackHttpServer(Serve(stack, "x"));
        // The folder is filled before LoadManifest, so both files are there when the cache is
        // first used. The "ui" level shows that the cleaning reaches subfolders.
        var folder = Directory.CreateDirectory(Path.Combine(Application.persistentDataPath, AssetBundleCache.CacheFolderName, "ui")).FullName;
        var foreign = Path.Combine(folder, "notes.tmp");
        File.WriteAllText(foreign, "kept by another program");
        // TempPathFor yields the name the cache's own writer would use for this bundle.
        // "notes.tmp" was not made that way and has to survive.
        var stale = ReplacingFile.TempPathFor(Path.Combine(folder, $"x-{stack.HashOf("x")}"));
        File.WriteAllText(stale, "half a bundle");
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;

        var wait = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting);

        Assert.Null(wait.Error);
        Assert.Equal("kept by another program", File.ReadAllText(foreign));
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void ABodyCutShortLeavesNoPartialFileAndTheRetryFillsTheCache()
    {
        using var stack = BundleStack.Create(["x"], remoteOnly: "x");
        using var server = new LoopbackHttpServer();
        server.ServeFile("/x", stack.BytesOf("x"));
        // Applies to one reply only: the first body stops after 10 bytes and the second request
        // gets the complete file, which makes two recorded paths.
        server.Next(new LoopbackHttpServer.Answer(CutAfter: 10));
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;

        var wait = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting);

        Assert.Null(wait.Error);
        Assert.Equal(2, server.Paths.Count);
        Assert.Equal(stack.BytesOf("x"), File.ReadAllBytes(Path.Combine(AssetManager.CachePath, $"x-{stack.HashOf("x")}")));
        // The finished bundle is the sole file in the folder, so the broken attempt left no
        // temporary file behind.
        Assert.Equal([$"x-{stack.HashOf("x")}"], Directory.GetFiles(AssetManager.CachePath).Select(Path.GetFileName));
    }

    [Fact]
    public void A404IsTriedSevenTimesThenReported()
    {
        using var stack = BundleStack.Create(["x"], remoteOnly: "x");
        // No bundle name is passed to Serve, so each attempt is answered with 404.
        using var server = new LoopbackHttpServer(Serve(stack));
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;
        // The finish event is raised for failed attempts as well, so the counter reaches 7, the
        // same as the number of requests.
        var finished = 0;
        AssetManager.DownloadFinishEvent += _ => finished++;

        var wait = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting);

        var url = $"{server.BaseUrl}/x?v={stack.HashOf("x")}";
        Assert.Equal($"http load error: {url} 404", wait.Error);
        Assert.Equal(7, server.Paths.Count);
        Assert.Equal(7, finished);
        Assert.False(File.Exists(Path.Combine(AssetManager.CachePath, $"x-{stack.HashOf("x")}")));
    }

    [Fact]
    public void ACorruptCachedBundleIsReportedAndDeletedAndTheNextLoadDownloadsIt()
    {
        using var stack = BundleStack.Create(["x"], remoteOnly: "x");
        using var server = new LoopbackHttpServer(Serve(stack, "x"));
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;
        var cached = Path.Combine(AssetManager.CachePath, $"x-{stack.HashOf("x")}");
        // The file carries the expected hash in its name, so the lookup accepts it and no request
        // is made. The damage only shows when the bundle is opened, and the file is then deleted.
        File.WriteAllText(cached, "not a bundle at all");

        var wait = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting);

        Assert.Equal($"The asset at: x with hash {stack.HashOf("x")} in cache is not an asset bundle.", wait.Error);
        Assert.False(File.Exists(cached));
        Assert.Empty(server.Paths);

        // A failed bundle stays registered and hands its stored error to later loads. It has to be
        // destroyed before a new load can look for the file again and, finding none, download it.
        AssetManager.BundleManager.DestroyAsseBundle("x", true);
        var again = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        stack.StepUntil(() => !again.keepWaiting);
        Assert.Null(again.Error);
        Assert.Single(server.Paths);
        Assert.True(File.Exists(cached));
    }

    [Fact]
    public void PreDownloadFillsTheCacheWithoutLoadingAndSharesARunningTask()
    {
        using var stack = BundleStack.Create(["x", "y"], remoteOnly: "x");
        using var server = new LoopbackHttpServer(Serve(stack, "x"));
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;

        // Both calls come before any frame has run. The second joins the task of the first, so
        // there is one task and one request, yet both handles finish.
        var first = AssetManager.UpdateBundle("x");
        var second = AssetManager.UpdateBundle("x");
        Assert.Single(AssetManager.BundleLoader.Tasks);
        stack.StepUntil(() => !first.keepWaiting && !second.keepWaiting);

        Assert.Null(first.Error);
        Assert.Single(server.Paths);
        Assert.True(AssetManager.IsVersionCached("x"));
        // Pre-downloading ends with the file in the cache: the bundle is not opened and the
        // manager has no entry for it.
        Assert.False(BundleStack.IsBundleLoaded("x"));
        Assert.Null(AssetManager.BundleManager.Find("x"));

        // y is in the package, so there is nothing to fetch and the handle is complete when it is
        // returned.
        var local = AssetManager.UpdateBundle("y");
        Assert.False(local.keepWaiting);
        Assert.Null(local.Error);
        // A default hash is reported through the handle's error, not by an exception.
        Assert.Equal("Bundle hash is invalid.", AssetManager.UpdateBundle("x", default).Error);
    }

    [Fact]
    public void PreDownloadWithCallbacksReportsProgressAndTheEnd()
    {
        using var stack = BundleStack.Create(["x"], remoteOnly: "x");
        using var server = new LoopbackHttpServer(Serve(stack, "x"));
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;
        var updates = 0;
        var ended = false;
        // Starts with a text so that the null checked at the end must have come from the end
        // callback.
        string? error = "unset";

        AssetManager.UpdateBundle("x", (progress, speed, bytes, length) =>
        {
            updates++;
            Assert.Equal(0, length);
        }, e =>
        {
            ended = true;
            error = e;
        });
        // This overload is followed through its callbacks, so the wait depends on the flag set by
        // the end callback and not on a handle.
        stack.StepUntil(() => ended);

        Assert.Null(error);
        Assert.True(updates >= 1);
        Assert.True(AssetManager.IsVersionCached("x"));
    }

    [Fact]
    public void TheRemoteManifestReplacesTheLocalOneAndIsCached()
    {
        using var stack = BundleStack.Create("x");
        // The server returns the package's own manifest bytes, so old and new manifest have equal
        // content. Only the reference comparison with the earlier instance proves the replacement.
        var manifestBytes = File.ReadAllBytes(stack.Package.PathOf(stack.Package.ManifestBundleFile));
        using var server = new LoopbackHttpServer(c => LoopbackHttpServer.Reply(c.Response, 200, manifestBytes));
        stack.LoadManifest();
        var local = AssetManager.Manifest;
        AssetManager.DownloadingURL = server.BaseUrl;
        // The manifest request has no bundle hash to send; AssetVersion fills the v parameter
        // instead, giving "/AssetBundle?v=7". The cached file likewise has no hash suffix.
        AssetManager.AssetVersion = "7";

        var wait = AssetManager.LoadRemoteManifest("AssetBundle");
        Assert.NotNull(wait);
        stack.StepUntil(() => !wait.keepWaiting);

        Assert.Null(wait.Error);
        Assert.Equal(["/AssetBundle?v=7"], server.Paths);
        Assert.NotSame(local, AssetManager.Manifest);
        Assert.True(File.Exists(Path.Combine(AssetManager.CachePath, "AssetBundle")));
    }
}
