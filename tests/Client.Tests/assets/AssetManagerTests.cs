/*
 * Follows loads through the static AssetManager from request to release, using bundle packages
 * that BundleStack creates on disk. LoadManifest normally comes first, since loads without a
 * manifest fail at once. A load returns a handle; the bundles are queued, Update or StepUntil
 * moves them forward, and the asset is read from the handle once keepWaiting is false. Releasing a
 * bundle lowers its count, and the paced sweep destroys it later and passes the release on to its
 * dependencies.
 */
using Engine;
using Vorlune;

namespace Client.Tests.Assets;

/// <summary>The asset facade over a real package: manifest, reference counts, the paced sweep and the wait handles.</summary>
[Collection("Engine")]
public sealed class AssetManagerTests
{
    /// <summary>
    /// c is needed by a directly and again through b, so loading a gives c a count of 2.
    /// </summary>
    private static readonly (string, string[])[] Graph = [("a", ["b", "c"]), ("b", ["c"]), ("c", [])];

    [Fact]
    public void DependenciesAreCountedAndReleasedBundlesGoOneSweepAtATime()
    {
        using var stack = BundleStack.Create(Graph);
        stack.LoadManifest();
        var manager = AssetManager.BundleManager;

        var wait = AssetManager.LoadObject(new AssetID("a", "a.txt"), typeof(TextAsset));
        // The counts are taken during the call, before any frame has run, while all three bundles
        // are still in the queue.
        Assert.Equal((1, 1, 2), (manager.Find("a")!.RefCount, manager.Find("b")!.RefCount, manager.Find("c")!.RefCount));
        Assert.Equal(3, manager.QueuedCount);

        stack.StepUntil(() => !wait.keepWaiting);
        Assert.Null(wait.Error);
        var text = wait.GetObject<TextAsset>();
        Assert.Equal("a", text!.text);
        Assert.True(AssetManager.UnloadAsseBundle("a"));
        // The release reaches only a. Its references on b and c are kept until a is destroyed.
        Assert.Equal(0, manager.Find("a")!.RefCount);

        var gone = new Dictionary<string, float>();
        // Notes the time of the first frame in which each entry is missing, and checks that its
        // bundle was closed by then.
        stack.StepUntil(() =>
        {
            foreach (var name in new[] { "a", "b", "c" })
                if (!gone.ContainsKey(name) && manager.Find(name) is null)
                {
                    gone[name] = Time.time;
                    Assert.False(BundleStack.IsBundleLoaded(name));
                }
            return gone.Count == 3;
        });
        // Removing a takes b from 1 to 0 and c from 2 to 1; removing b then takes c to 0. Each
        // bundle starts its own delay of at least one second only when the one before it is gone.
        Assert.True(gone["a"] < gone["b"] && gone["b"] < gone["c"]);
        Assert.True(gone["b"] - gone["a"] >= 1f);
        Assert.True(gone["c"] - gone["b"] >= 1f);
        // The sweep destroys objects loaded from the bundle too, so a caller must not use them
        // after its release has taken effect.
        Assert.False(Engine.Object.IsAlive(text));
    }

    [Fact]
    public void WithoutAManifestEveryLoadEndsAtOnceWithItsError()
    {
        using var stack = BundleStack.Create("x");

        var wait = AssetManager.LoadObject("x", "x.txt", typeof(TextAsset));
        var level = AssetManager.LoadLevel("x", "Scenes/Level.scene", Engine.SceneManagement.LoadSceneMode.Additive);

        // No frame has run: both handles are complete when returned, nothing is pending and the
        // update step was not registered.
        Assert.False(wait.keepWaiting);
        Assert.Equal("Load asset bundle x:x.txt failed.", wait.Error);
        Assert.Null(wait.GetObject());
        Assert.Equal("Load Level x:Scenes/Level.scene failed.", level.Error);
        Assert.False(level.keepWaiting);
        Assert.Equal(0, AssetManager.PendingHandleCount);
        // Object and level load each log the refusal once.
        Assert.Equal(2, stack.Errors("AssetBundleManager").Count(m => m == "The manifest is null, can not load x"));
        Assert.False(AssetManager.IsUpdateRegistered);
    }

    [Fact]
    public void ManifestComesFromThePackageAndTheManifestBundleIsUnloaded()
    {
        using var stack = BundleStack.Create(Graph);
        stack.LoadManifest();

        Assert.Equal(["a", "b", "c"], AssetManager.Manifest!.GetAllAssetBundles());
        Assert.Equal(["b", "c"], AssetManager.GetDependBundles("a"));
        // The manifest object outlives its bundle, which is closed and no longer registered once
        // the manifest has been read.
        Assert.Null(AssetManager.BundleManager.Find("AssetBundle"));
        Assert.False(BundleStack.IsBundleLoaded("AssetBundle"));
        // A packaged bundle counts as cached, so nothing is left to download.
        Assert.True(AssetManager.IsVersionCached("a"));
        Assert.Empty(AssetManager.GetBundlesWithoutCached("a"));
    }

    [Fact]
    public void AMissingManifestBundleIsRefusedAndLogged()
    {
        using var stack = BundleStack.Create("x");

        Assert.Null(AssetManager.LoadLocalManifest("nothing"));
        Assert.Contains("Can not load local manifest: nothing", stack.Errors("AssetManager"));
    }

    [Fact]
    public void HandleOfALoadedBundleStartsItsRequestInTheNextUpdateAndLeavesThePendingList()
    {
        using var stack = BundleStack.Create("x");
        stack.LoadManifest();
        var first = AssetManager.LoadObject("x", "x.txt", typeof(TextAsset));
        stack.StepUntil(() => !first.keepWaiting);

        // The short name and the path with folder lead to the same asset, which the reference
        // comparison below confirms.
        var second = AssetManager.LoadObject("x", "assets/x.txt", typeof(TextAsset));
        // Even with the bundle open, the handle waits in the pending list until Update starts its
        // asset request.
        Assert.Equal(1, AssetManager.PendingHandleCount);
        Assert.True(second.keepWaiting);
        AssetManager.Update();

        Assert.Equal(0, AssetManager.PendingHandleCount);
        stack.StepUntil(() => !second.keepWaiting);
        Assert.Same(first.GetObject(), second.GetObject());
        // Each load adds a reference, so two releases are needed before x can be swept.
        Assert.Equal(2, AssetManager.BundleManager.Find("x")!.RefCount);
        // Asking for a type the asset does not have gives null, not a cast error.
        Assert.Null(second.GetObject<Texture2D>());
    }

    [Fact]
    public void SyncLoadReadsLocalBundlesDuringTheCallAndTheAssetInTheFirstUpdate()
    {
        using var stack = BundleStack.Create(Graph);
        stack.LoadManifest();

        var wait = AssetManager.LoadObjectSync(new AssetID("a", "a"), typeof(TextAsset));
        // The synchronous call opens a and all its dependencies before returning. Only the asset
        // itself waits for the next Update.
        Assert.True(BundleStack.IsBundleLoaded("a") && BundleStack.IsBundleLoaded("b") && BundleStack.IsBundleLoaded("c"));
        Assert.True(wait.keepWaiting);
        AssetManager.Update();

        Assert.False(wait.keepWaiting);
        Assert.Equal("a", wait.GetObject<TextAsset>()!.text);
    }

    [Fact]
    public void LocalHelpers()
    {
        using var stack = BundleStack.Create(Graph);
        stack.LoadManifest();

        // The flag chooses between bare file names and names with their folder.
        Assert.Equal(["a.txt"], AssetManager.GetAssetsNamesInBundle("a", false));
        Assert.Equal(["assets/a.txt"], AssetManager.GetAssetsNamesInBundle("a", true));
        Assert.Equal("b", ((TextAsset)AssetManager.LoadObjectLocal("b", "b", typeof(TextAsset))!).text);
        // An unknown bundle gives an empty list, not null or an exception.
        Assert.Empty(AssetManager.GetAssetsNamesInBundle("unknown", true));
        Assert.Equal("1.0.0", AssetManager.LoadVersion());
        AssetManager.SaveVersion("2.0");
        Assert.Equal("2.0", AssetManager.LoadVersion());
        // The saved version lives in the cache folder and goes with it, so the packaged 1.0.0
        // becomes visible again.
        AssetManager.ClearCache();
        Assert.False(Directory.Exists(AssetManager.CachePath));
        Assert.Equal("1.0.0", AssetManager.LoadVersion());
    }

    [Fact]
    public void CallbackLoadReportsTheObjectAndLogsFailures()
    {
        using var stack = BundleStack.Create("x");
        stack.LoadManifest();
        Engine.Object? loaded = null;
        var calls = 0;
        AssetManager.LoadObject("x", "x", typeof(TextAsset), o => { loaded = o; calls++; });
        // A failed load still calls back, with null, so the shared counter reaches 2 whichever
        // load ends first.
        AssetManager.LoadObject("missing", "m", typeof(TextAsset), o => { Assert.Null(o); calls++; });

        stack.StepUntil(() => calls == 2);
        Assert.Equal("x", ((TextAsset)loaded!).text);
        Assert.Contains("Load asset bundle missing:m failed.", stack.Errors("AssetManager"));
        Assert.Contains("The bundle missing is not record in the manifest.", stack.Errors("AssetBundleManager"));
    }

    [Fact]
    public void DisposeWaitsForRunningLoadsThenUnloadsEverythingAndStopsTheStep()
    {
        using var stack = BundleStack.Create(Graph);
        stack.LoadManifest();
        var wait = AssetManager.LoadObject("a", "a", typeof(TextAsset));
        stack.StepUntil(() => !wait.keepWaiting);
        var text = wait.GetObject();

        var done = AssetManager.Dispose();
        // The manifest is dropped during the call, while the unloading is followed through the
        // returned handle.
        Assert.False(AssetManager.HasManifest);
        stack.StepUntil(() => !done.keepWaiting);

        Assert.False(AssetManager.IsUpdateRegistered);
        // a was never released, so the entries go regardless of their reference counts.
        Assert.Equal(0, AssetManager.BundleManager.RegisteredCount);
        Assert.False(BundleStack.IsBundleLoaded("a"));
        // Unlike the sweep, this shutdown leaves objects that were already loaded alive.
        Assert.True(Engine.Object.IsAlive(text));
    }
}
