/*
 * Exercises how the bundle manager queues, starts, counts and removes bundles. Most tests go
 * through AssetManager and the manager it holds, and step the engine until a handle finishes or an
 * entry disappears; the first test builds its own loader and manager. Where a download must stay
 * in progress, the server's handler blocks on an event that the test sets later. Reference counts
 * decide when an entry may go: it is removed by a later sweep, not by the release call itself.
 */
using Engine;
using Vorlune;

namespace Client.Tests.Assets;

/// <summary>The bundle manager's budget, sweep pace and the mended failure paths.</summary>
[Collection("Engine")]
public sealed class AssetBundleManagerTests
{
    /// <summary>
    /// The index goes into the first word, so each bundle gets a different hash; adding 1 keeps
    /// that word from being zero for index 0.
    /// </summary>
    private static Hash128 HashFor(int i) => new((uint)i + 1, 7, 7, 7);

    [Fact]
    public void TwentyThreeQueuedWithThreeRunningStartFourThisFrame()
    {
        using var stack = BundleStack.Create("x");
        using var release = new ManualResetEventSlim();
        var requests = 0;
        // Each reply is held until the event is set, or for 20 seconds at most, so started
        // downloads still count as loading when the test checks the numbers.
        using var server = new LoopbackHttpServer(async c =>
        {
            Interlocked.Increment(ref requests);
            release.Wait(TimeSpan.FromSeconds(20));
            await LoopbackHttpServer.Reply(c.Response, 404, []);
        });
        var loader = new AssetBundleLoader(new AssetBundleCache(), new AssetBundleDownloader()) { DownloadingURL = server.BaseUrl };
        var manager = new AssetBundleManager(loader)
        {
            Manifest = new AssetBundleManifest(Enumerable.Range(0, 26).Select(i => new AssetBundleManifest.Info($"r{i}", HashFor(i), [], null))),
        };
        try
        {
            for (var i = 0; i < 3; i++)
                manager.LoadAssetBundleInternal($"r{i}", false, false);
            manager.Update();
            // Loading only puts entries into the queue; Update starts them, here all three at
            // once.
            Assert.Equal((3, 0), (manager.LoadingCount, manager.QueuedCount));

            for (var i = 3; i < 26; i++)
                manager.LoadAssetBundleInternal($"r{i}", false, false);
            Assert.Equal(23, manager.QueuedCount);
            manager.Update();

            // With three running, one Update starts four more: 3 + 4 = 7 loading and 23 - 4 = 19
            // still queued.
            Assert.Equal((7, 19), (manager.LoadingCount, manager.QueuedCount));
        }
        finally
        {
            // Also runs when an assertion fails, so blocked handlers are let go before the server
            // is disposed.
            release.Set();
        }
    }

    [Fact]
    public void OneSweepDestroysAtMostTwoItems()
    {
        var names = Enumerable.Range(0, 5).Select(i => $"s{i}").ToArray();
        using var stack = BundleStack.Create(names);
        stack.LoadManifest();
        var manager = AssetManager.BundleManager;
        foreach (var name in names)
            Assert.NotNull(manager.LoadAssetBundleSyncIntenal(name));
        // Each bundle was loaded once, so one release makes all five removable at the same moment.
        foreach (var name in names)
            manager.UnloadAsseBundle(name);

        var released = Time.time;
        var changes = new List<(float Time, int Removed)>();
        var last = manager.RegisteredCount;
        stack.StepUntil(() =>
        {
            var now = manager.RegisteredCount;
            // Records how far the count fell in each frame. Five entries must leave as 2, 2 and 1;
            // two sweeps inside one frame would show up as a single drop of 4.
            if (now != last)
                changes.Add((Time.time, last - now));
            last = now;
            return now == 0;
        });

        Assert.Equal([2, 2, 1], changes.Select(c => c.Removed));
        // The first sweep comes no sooner than one second after the release, and the later ones
        // follow at least 0.19 seconds apart.
        Assert.True(changes[0].Time - released >= 1f);
        Assert.True(changes[1].Time - changes[0].Time >= 0.19f);
        Assert.True(changes[2].Time - changes[1].Time >= 0.19f);
    }

    [Fact]
    public void AQueuedLoadThatCannotStartFailsItsWaitersWithTheLoggedText()
    {
        using var stack = BundleStack.Create(["x"], remoteOnly: "x");
        stack.LoadManifest();
        AssetManager.IgnoreHashCheck = true;

        // x is in neither the package nor the cache, and the test sets no DownloadingURL, so the
        // load is queued but cannot be started.
        var wait = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting, seconds: 5);

        var expected = $"Load bundle x with hash {stack.HashOf("x")} is failed.";
        Assert.Equal(expected, wait.Error);
        Assert.Contains(expected, stack.Errors("AssetBundleManager"));
        // The failed entry is kept: a second request ends after one Update with the same stored
        // text and is not tried again.
        var again = AssetManager.LoadObject("x", "x", typeof(TextAsset));
        AssetManager.Update();
        Assert.Equal(expected, again.Error);
        Assert.False(again.keepWaiting);
    }

    [Fact]
    public void ADependencyStillDownloadingIsNotSweptAndIsUnloadedAfterItArrives()
    {
        using var stack = BundleStack.Create([("a", ["b"]), ("b", [])], remoteOnly: "b");
        using var release = new ManualResetEventSlim();
        // Read before the server starts, so the handler only uses a captured array.
        var bBytes = stack.BytesOf("b");
        var requests = 0;
        using var server = new LoopbackHttpServer(async c =>
        {
            Interlocked.Increment(ref requests);
            release.Wait(TimeSpan.FromSeconds(20));
            await LoopbackHttpServer.Reply(c.Response, 200, bBytes);
        });
        stack.LoadManifest();
        AssetManager.DownloadingURL = server.BaseUrl;
        var manager = AssetManager.BundleManager;
        try
        {
            AssetManager.LoadObject("a", "a", typeof(TextAsset));
            // The file of a is local and opens while b is still held back, so a can have its
            // AssetBundle before its dependency arrives.
            stack.StepUntil(() => manager.Find("a")!.AssetBundle is not null);
            Assert.True(manager.Find("b")!.IsLoading);

            AssetManager.UnloadAsseBundle("a");
            stack.StepUntil(() => manager.Find("a") is null);
            // Removing a gives back its reference on b. At zero b would be due for the sweep, but
            // it is still loading.
            Assert.Equal(0, manager.Find("b")!.RefCount);
            stack.Host.Step(150);
            Assert.NotNull(manager.Find("b"));
            // The explicit unloading of unused bundles must pass over a loading entry as well.
            AssetManager.UnloadAllUnUsedAssetBundle();
            Assert.NotNull(manager.Find("b"));

            release.Set();
            // The held reply reaches the client through the loopback server's thread: slow on a busy machine.
            // Its arrival and its unloading can fall in one frame, so the loop may never see it loaded.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            var arrived = false;
            // Ends in two ways, both fine: b has already been removed, or b is seen for the first
            // time as no longer loading.
            while (manager.Find("b") is { } b && !(arrived |= !b.IsLoading))
            {
                Assert.True(DateTime.UtcNow < deadline, $"b: loading {b.IsLoading}, refs {b.RefCount}, requests {requests}");
                stack.Host.Step();
            }
            stack.StepUntil(() => manager.Find("b") is null);
            // Releasing b during its download neither restarted nor repeated the request.
            Assert.Equal(1, requests);
            Assert.False(BundleStack.IsBundleLoaded("b"));
        }
        finally
        {
            // Setting the event a second time has no effect. This call matters when an assertion
            // above fails while the handler is still blocked.
            release.Set();
        }
    }

    /// <summary>
    /// The theory receives only a name, and Graph turns it into the bundle list.
    /// </summary>
    public static TheoryData<string> Graphs => ["diamonds", "reached twice", "deep"];

    /// <summary>
    /// In "deep" each bundle points into the next level. For n3 the targets are 8 + 9 % 8 = n9 and
    /// 8 + 16 % 8 = n8, and n40 to n47 have none. The two targets never coincide, because 3i and 5i
    /// + 1 differ by the odd number 2i + 1.
    /// </summary>
    private static (string Name, string[] Dependencies)[] Graph(string graph) => graph switch
    {
        "diamonds" => [("top", ["l", "r"]), ("l", ["x", "shared"]), ("r", ["shared", "y"]), ("shared", ["x"]), ("x", []), ("y", [])],
        // "d" is a direct dependency and one a level further down, "c" is reached first through "b".
        "reached twice" => [("a", ["b", "d", "c"]), ("b", ["c"]), ("c", ["d", "e"]), ("d", ["e"]), ("e", [])],
        // Six levels of 8 bundles, each with two dependencies on the level below, as a large package is.
        "deep" => Enumerable.Range(0, 48)
            .Select(i => ($"n{i}", i >= 40 ? Array.Empty<string>() : [$"n{(i / 8 + 1) * 8 + i * 3 % 8}", $"n{(i / 8 + 1) * 8 + (i * 5 + 1) % 8}"]))
            .ToArray(),
        _ => throw new ArgumentException(graph),
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void DependencyListsFollowTheManifestOrder(string graph)
    {
        var bundles = Graph(graph);
        using var stack = BundleStack.Create(bundles.Select(b => (b.Name, b.Dependencies.Distinct().ToArray())));
        stack.LoadManifest();
        var manager = AssetManager.BundleManager;

        foreach (var name in bundles.Select(b => b.Name))
        {
            var item = manager.LoadAssetBundleSyncIntenal(name)!;
            // The comparison is order-sensitive. Bundles loaded in earlier rounds stay registered,
            // so the order must also hold when dependencies are already present.
            Assert.Equal(AssetManager.Manifest!.GetAllDependencies(name), item.Dependencies!.Select(d => d!.BundleName));
        }
    }

    [Fact]
    public void ReleasingABundleNotLoadedYetChangesNoCount()
    {
        using var stack = BundleStack.Create("x");
        stack.LoadManifest();
        var manager = AssetManager.BundleManager;

        // No Update follows, so x stays queued. Releasing it returns true because the entry
        // exists, yet its count remains 1; an unknown name returns false.
        manager.LoadAssetBundleInternal("x", false, false);
        Assert.True(manager.UnloadAsseBundle("x"));
        Assert.Equal(1, manager.Find("x")!.RefCount);
        Assert.False(manager.UnloadAsseBundle("never"));
    }

    [Fact]
    public void AFailedDependencyFailsItsDependents()
    {
        using var stack = BundleStack.Create([("a", ["b"]), ("b", [])], remoteOnly: "b");
        stack.LoadManifest();
        AssetManager.IgnoreHashCheck = true;

        var wait = AssetManager.LoadObject("a", "a", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting, seconds: 5);

        // a itself is in the package. Its handle reports the error naming b, and the same text is
        // stored on the entry of a.
        Assert.Equal($"Load bundle b with hash {stack.HashOf("b")} is failed.", wait.Error);
        Assert.Equal(wait.Error, AssetManager.BundleManager.Find("a")!.Error);
    }
}
