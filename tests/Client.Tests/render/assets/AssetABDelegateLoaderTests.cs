/*
 * Drives the render pipeline's bundle loader through requests, deliveries, releases and cache
 * expiry, checking what the callbacks, the pools and the log end up with. A typical test calls
 * Install, queues requests, passes the bundle in with GiveBundle and then calls Update with a time
 * it picks, because objects are handed out by updates and not by the bundle's arrival. Ask and
 * Release play the scripts' part and only write to the asked and released lists. The loader, the
 * LOD module and the active pipeline asset are static state, so the constructor and Dispose clear
 * them around each test.
 */
using System.Numerics;
using Client.Tests.Binding;
using Client.Tests.Toolbox;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.LOD;
using Tev.Rendering.SRP.Modules;

namespace Client.Tests.Render.Assets;

/// <summary>
/// The pipeline's loaders against a fixture bundle: entry "assets/lod/rock" holding the meshes "rock_lod1" (main
/// asset) and "rock_lod2" (sub-asset). The host runs frames (for the asynchronous routine) without ticking the
/// pipeline scheduler, so each test drives the loader's update itself.
/// </summary>
[Collection("Engine")]
public sealed class AssetABDelegateLoaderTests : IDisposable
{
    private const string Rock = "assets/lod/rock";

    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pipeline-loaders-" + Guid.NewGuid().ToString("N"));
    private readonly string bundlePath;
    /// <summary>
    /// Gets one entry each time the loader asks for a bundle, with its async flag, so a repeated or
    /// missing ask shows up as a different list.
    /// </summary>
    private readonly List<(string Name, bool Async)> asked = [];
    private readonly List<string> released = [];
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    /// <summary>
    /// Stays null until the first GiveBundle, which loads the file once and hands the same instance
    /// to later calls.
    /// </summary>
    private AssetBundle? bundle;

    public AssetABDelegateLoaderTests()
    {
        // With the engine marked as not running, host frames do not update the loader; an extra
        // update would take queued items before a test has looked at them.
        SRPEngine.isEngineRunning = false;
        // CreateAssetBundleLoader returns false while a loader is installed, so one left over from
        // another test would make Install fail.
        SRPManager.Instance.ReleaseAssetBundleLoader();
        Loaders.ResetForTests();
        LODs.ResetForTests();
        ABAssetPool.ClearMaps();
        asset.lodSetting = ScriptableObject.CreateInstance<LodSetting>();
        // The loader's limits come from the active asset, so it has to be in place before a test
        // calls Install.
        GraphicsSettings.defaultRenderPipeline = asset;
        bundlePath = Path.Combine(folder, "lod.bundle");
        new BundleWriter("lod")
            .AddMeshes(Rock, Triangle("rock_lod1"), Triangle("rock_lod2"))
            .AddMeshes("assets/lod/tree", Triangle("tree_lod1"))
            .Save(bundlePath);
    }

    public void Dispose()
    {
        SRPManager.Instance.ReleaseAssetBundleLoader();
        Loaders.ResetForTests();
        LODs.ResetForTests();
        ABAssetPool.ClearMaps();
        GraphicsSettings.defaultRenderPipeline = null;
        // Unloads the bundles and their objects before the folder with their files is deleted
        // below.
        AssetBundle.UnloadAllAssetBundles(true);
        host.Dispose();
        log.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
    }

    /// <summary>
    /// Read afresh at each use, so Now + 60f counts from that moment and not from the start of the
    /// test.
    /// </summary>
    private static float Now => Time.realtimeSinceStartup;

    /// <summary>
    /// Both loaders draw session numbers from one counter, which is why the delegating loader gets
    /// 2 between this loader's 1 and 3. The exact numbers hold only because the constructor resets
    /// the shared state first.
    /// </summary>
    [Fact]
    public void Sessions_start_at_one_are_shared_and_a_synchronous_load_answers_in_the_next_update()
    {
        var loader = Install();
        var delegating = new AssetDelegateLoader((_, _, _, _, _, _) => { }, _ => { });
        Engine.Object? got = null;
        Assert.Equal(1, loader.LoadObject("lod", Rock, "rock_lod2", typeof(Mesh), o => got = o));
        Assert.Equal(2, delegating.LoadObject("other", "a", "b", typeof(Mesh), _ => { }));
        Assert.Equal(3, loader.LoadObjectAsync("lod", Rock, "rock_lod1", typeof(Mesh), _ => { }));
        // Two requests of one bundle ask the scripts once, with the first request's flag.
        Assert.Equal([("lod", false)], asked);

        // Giving the bundle delivers nothing by itself; the callback runs inside the next Update,
        // and the delivered mesh then counts one reference.
        GiveBundle(loader);
        Assert.Null(got);
        loader.Update(Now);
        Assert.Equal("rock_lod2", Assert.IsType<Mesh>(got).name);
        Assert.Equal(1, loader.GetPool("lod")!.RefCount(got));

        // A bundle nobody asked for goes straight back.
        var stray = AssetBundle.LoadFromFile(WriteOther("stray"))!;
        // No pool exists under this name, so the name goes to the release callback at once. That
        // callback only records it, which leaves the unloading to the test.
        loader.OnBundleLoaded("stray", stray);
        Assert.Equal(["stray"], released);
        stray.Unload(true);
    }

    /// <summary>
    /// The limit is five items per update. An asynchronous item that may not start is stepped over,
    /// so it neither blocks the synchronous items behind it nor loses its place.
    /// </summary>
    [Fact]
    public void Queued_items_leave_five_per_frame_in_order_and_an_async_item_behind_the_limit_waits()
    {
        var loader = Install();
        // With no asynchronous loads allowed, the first request cannot leave the queue until the
        // limit is raised further down.
        loader.loadSetting.asyncLoadThreadCount = 0;
        var order = new List<int>();
        var sessions = new List<int>();
        var asyncDelivered = false;
        var asyncSession = loader.LoadObjectAsync("lod", Rock, "rock_lod1", typeof(Mesh), _ => asyncDelivered = true);
        for (var i = 0; i < 12; i++)
        {
            // A for loop has one variable for all its rounds, so callbacks that captured i itself
            // would each add 12, its value after the loop.
            var index = i;
            sessions.Add(loader.LoadObject("lod", Rock, i % 2 == 0 ? "rock_lod1" : "rock_lod2", typeof(Mesh), _ => order.Add(index)));
        }
        GiveBundle(loader);
        var pool = loader.GetPool("lod")!;

        var left = new List<int>();
        for (var frame = 0; frame < 3; frame++)
        {
            loader.Update(Now);
            left.Add(pool.QueuedCount);
        }
        // 13 queued: the asynchronous head stays while 5, 5 and 2 synchronous items are taken.
        Assert.Equal([8, 3, 1], left);
        Assert.Equal(Enumerable.Range(0, 12), order);
        Assert.False(asyncDelivered);

        loader.loadSetting.asyncLoadThreadCount = 1;
        loader.Update(Now);
        // The object is cached by now: the asynchronous item is answered from the cache at once.
        Assert.True(asyncDelivered);
        Assert.Equal(0, pool.QueuedCount);
        Assert.NotEqual(0, asyncSession);
    }

    /// <summary>
    /// Update only starts the two loads; the routine that finishes them needs host frames. Both
    /// requests are for the same mesh, so the pool ends with two references to one cached asset.
    /// </summary>
    [Fact]
    public void An_asynchronous_load_resumes_a_frame_later_and_two_in_flight_deliver_one_cached_object()
    {
        var loader = Install();
        var got = new List<Engine.Object?>();
        loader.LoadObjectAsync("lod", Rock, "rock_lod1", typeof(Mesh), got.Add);
        loader.LoadObjectAsync("lod", Rock, "rock_lod1", typeof(Mesh), got.Add);
        GiveBundle(loader);
        loader.Update(Now);
        Assert.Empty(got);
        host.Step();
        host.Step();
        Assert.Equal(2, got.Count);
        Assert.Same(got[0], got[1]);
        var pool = loader.GetPool("lod")!;
        Assert.Equal((2, 1), (pool.RefCount(got[0]!), pool.TotalAssetCount));
    }

    /// <summary>
    /// Stopping a session drops its callback but not the load. The mesh is still cached, with no
    /// references, and starts waiting to be unloaded, which is what lets the second request find
    /// it.
    /// </summary>
    [Fact]
    public void A_stopped_sessions_object_is_released_and_a_rerequest_within_the_cache_time_comes_from_the_cache()
    {
        var loader = Install();
        // Throws if it is ever called, so a delivery to the stopped session cannot go unnoticed.
        var session = loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), _ => throw new InvalidOperationException("stopped"));
        loader.StopLoad(session);
        GiveBundle(loader);
        loader.Update(Now);
        var pool = loader.GetPool("lod")!;
        // The stopped session never passes its mesh on, so the test fetches the same instance
        // straight from the bundle to question the pool about it.
        var mesh = bundle!.LoadAssetWithSubAssets(Rock, typeof(Mesh)).Single(o => o.name == "rock_lod1");
        Assert.Equal(0, pool.RefCount(mesh));
        Assert.True(pool.IsWaitingToUnload(mesh));

        Engine.Object? again = null;
        loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), o => again = o);
        // 60 seconds is inside the 120-second cache time, so the waiting mesh is handed out again
        // and leaves the unload list. The later step of 1000 seconds then removes nothing, because
        // a referenced object does not expire.
        loader.Update(Now + 60f);
        Assert.Same(mesh, again);
        Assert.Equal(1, pool.RefCount(mesh));
        Assert.False(pool.IsWaitingToUnload(mesh));
        loader.Update(Now + 1000f);
        Assert.Equal(1, pool.TotalAssetCount);
    }

    [Fact]
    public void After_the_cache_time_the_object_is_unloaded_and_the_emptied_pool_hands_its_bundle_back()
    {
        var loader = Install();
        Engine.Object? got = null;
        loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), o => got = o);
        GiveBundle(loader);
        loader.Update(Now);
        loader.ReleaseObject(got!);

        // The two steps lie on either side of the 120-second cache time: at 119 the mesh is kept,
        // at 121 it is destroyed, and the pool, now empty, gives back its bundle and disappears.
        loader.Update(Now + 119f);
        Assert.Empty(released);
        loader.Update(Now + 121f);
        Assert.Equal(["lod"], released);
        Assert.Null(loader.GetPool("lod"));
        Assert.False(Engine.Object.IsAlive(got));

        // A later request makes a new pool and asks again.
        loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), _ => { });
        Assert.Equal([("lod", false), ("lod", false)], asked);
    }

    /// <summary>
    /// Two cases in which a bundle is not handed back: a cache time below zero, where a released
    /// object is still cached after a million seconds, and a pool whose only request found no asset
    /// and so never held one.
    /// </summary>
    [Fact]
    public void A_negative_cache_time_keeps_everything_and_a_pool_that_only_failed_keeps_its_bundle()
    {
        var loader = Install();
        loader.loadSetting.cacheTime = -1f;
        var results = new List<Engine.Object?>();
        loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), results.Add);
        GiveBundle(loader);
        loader.Update(Now);
        loader.ReleaseObject(results[0]!);
        loader.Update(Now + 1e6f);
        Assert.Empty(released);
        Assert.Equal(1, loader.GetPool("lod")!.TotalAssetCount);

        var failing = AssetBundle.LoadFromFile(WriteOther("other"))!;
        // A zero cache time also lets the released mesh of the first pool expire, so the check
        // below looks for "other" alone and not for an empty list.
        loader.loadSetting.cacheTime = 0f;
        // The entry exists in this bundle but holds no mesh called "missing", so the request is
        // answered with null.
        loader.LoadObject("other", "assets/other", "missing", typeof(Mesh), results.Add);
        loader.OnBundleLoaded("other", failing);
        loader.Update(Now);
        loader.Update(Now + 10f);
        Assert.Null(results[^1]);
        Assert.Equal(0, loader.GetPool("other")!.TotalAssetCount);
        Assert.DoesNotContain("other", released);
        failing.Unload(true);
    }

    /// <summary>
    /// Each misuse is logged as an error and changes nothing else, so the pool can still serve a
    /// request at the end of the test.
    /// </summary>
    [Fact]
    public void Foreign_objects_double_releases_and_a_second_bundle_are_reported()
    {
        var loader = Install();
        Engine.Object? got = null;
        loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), o => got = o);
        GiveBundle(loader);
        loader.Update(Now);

        var foreign = Triangle("foreign");
        // The loader finds no pool that owns this mesh and reports that; releasing it on the pool
        // directly, as below, gives the pool's own message.
        loader.ReleaseObject(foreign);
        Assert.Contains(("[AssetPool] GetAssetPool Fail! foreign", LogType.Error), log.Lines);
        var pool = loader.GetPool("lod")!;
        pool.Release(foreign);
        Assert.Contains(("[AssetPool] 此资源不是通过Pool创建foreign", LogType.Error), log.Lines);

        loader.ReleaseObject(got!);
        // The first release already brought the count from 1 to 0 and put the mesh on the waiting
        // list, so the second one is refused.
        loader.ReleaseObject(got!);
        Assert.Contains(("[AssetPool]Bug! 释放一个正在释放的资源 rock_lod1", LogType.Error), log.Lines);

        var second = AssetBundle.LoadFromFile(WriteOther("lod2"))!;
        pool.SetAssetBundle(second);
        Assert.Contains(("[AssetPool] 不允许重复调用SetAssetBundle", LogType.Error), log.Lines);
        Engine.Object? next = null;
        loader.LoadObject("lod", "assets/lod/tree", "tree_lod1", typeof(Mesh), o => next = o);
        loader.Update(Now);
        Assert.Equal("tree_lod1", next?.name);
        second.Unload(true);
    }

    /// <summary>
    /// Switching the mode replaces the LOD module's loader: the editor loader outside bundle mode,
    /// and none in bundle mode until delegates are supplied. Both delegates are required, and a
    /// second loader is refused while the first is installed.
    /// </summary>
    [Fact]
    public void Outside_bundle_mode_the_editor_loader_answers_null_at_once_and_the_facade_refuses_a_second_loader()
    {
        var loaders = Loaders.Instance;
        loaders.SetIsABMode(false);
        var editor = Assert.IsType<AssetEditorLoader>(LODs.Instance.assetLoader);
        var called = false;
        // The editor loader returns session 0 and calls back before LoadObject returns, so no
        // update is needed.
        Assert.Equal(0, editor.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), o => called = o is null));
        Assert.True(called);

        loaders.SetIsABMode(true);
        Assert.Null(LODs.Instance.assetLoader);
        var manager = SRPManager.Instance;
        Assert.False(manager.CreateAssetBundleLoader(null, Release));
        Assert.False(manager.CreateAssetBundleLoader(Ask, null));
        Assert.True(manager.CreateAssetBundleLoader(Ask, Release));
        var installed = Assert.IsType<AssetABDelegateLoader>(LODs.Instance.assetLoader);
        Assert.False(manager.CreateAssetBundleLoader(Ask, Release));
        Assert.Same(installed, LODs.Instance.assetLoader);
        // The active asset's limits reached the loader (cache time as float seconds).
        Assert.Equal((5, 5, 120f), (installed.loadSetting.loadAssetPerFrame, installed.loadSetting.asyncLoadThreadCount, installed.loadSetting.cacheTime));

        // Released, the loader leaves the LOD module without one rather than with a disposed one.
        manager.ReleaseAssetBundleLoader();
        Assert.Null(LODs.Instance.assetLoader);
        // With no loader installed, both calls must simply return; the test passes if neither
        // throws.
        manager.OnGameStop();
        manager.OnAssetBundleLoaded("lod", null!);
    }

    /// <summary>
    /// A pool may be dropped only when it has neither cached objects nor queued items. At 200
    /// seconds the mesh expires while one of the two requests is still waiting, so the pool stays;
    /// at 201 the last request is answered with null and the pool goes.
    /// </summary>
    [Fact]
    public void A_pool_emptied_while_items_are_queued_answers_them_before_it_is_dropped()
    {
        var loader = Install();
        Engine.Object? first = null;
        loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), o => first = o);
        GiveBundle(loader);
        loader.Update(Now);
        loader.ReleaseObject(first!);

        loader.loadSetting.loadAssetPerFrame = 1;
        var answers = new List<Engine.Object?>();
        loader.LoadObject("lod", Rock, "missing_a", typeof(Mesh), answers.Add);
        loader.LoadObject("lod", Rock, "missing_b", typeof(Mesh), answers.Add);
        // The last cached object goes in the frame that takes only the first of the two.
        loader.Update(Now + 200f);
        Assert.NotNull(loader.GetPool("lod"));
        Assert.Empty(released);
        loader.Update(Now + 201f);
        Assert.Equal([null, null], answers);
        Assert.Equal(["lod"], released);
        Assert.Null(loader.GetPool("lod"));
    }

    /// <summary>
    /// A limit of zero means no limit: all 12 items leave in one update. The second update is there
    /// to show that the warning is not repeated.
    /// </summary>
    [Fact]
    public void A_zero_per_frame_limit_takes_every_queued_item_in_one_frame_with_one_warning()
    {
        var loader = Install();
        loader.loadSetting.loadAssetPerFrame = 0;
        var delivered = 0;
        for (var i = 0; i < 12; i++)
            loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), _ => delivered++);
        GiveBundle(loader);
        loader.Update(Now);
        loader.Update(Now);
        Assert.Equal(12, delivered);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.StartsWith("[AssetPool] loadAssetPerFrame 0", StringComparison.Ordinal));
    }

    [Fact]
    public void Idle_pools_and_the_queue_walk_allocate_nothing_per_frame()
    {
        var loader = Install();
        // Keeps the asynchronous items queued for good, so each update below really walks 100
        // queues that are not empty.
        loader.loadSetting.asyncLoadThreadCount = 0;
        for (var i = 0; i < 100; i++)
        {
            loader.LoadObject("pool" + i, Rock, "rock_lod1", typeof(Mesh), _ => { });
            loader.LoadObjectAsync("pool" + i, Rock, "rock_lod1", typeof(Mesh), _ => { });
        }
        // Pools are matched by the name used in the request, so the "lod" file can serve "pool0";
        // the other 99 pools go on waiting for a bundle.
        GiveBundle(loader, "pool0");
        loader.Update(Now);
        loader.Update(Now);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
            loader.Update(Now);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // A session of a cached object: requested, delivered and released again, with a callback made once.
        Engine.Object? got = null;
        Action<Engine.Object?> receive = o => got = o;
        // A fixed time keeps the cached mesh from expiring between rounds. The two unmeasured
        // rounds let one-time allocations happen before the counter is read.
        var now = Now;
        for (var round = 0; round < 2; round++)
            Cycle();
        before = GC.GetAllocatedBytesForCurrentThread();
        for (var round = 0; round < 100; round++)
            Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("rock_lod1", got?.name);

        void Cycle()
        {
            // The first request for "pool0" never released its mesh, so each round takes the count
            // from 1 to 2 and back to 1.
            loader.LoadObject("pool0", Rock, "rock_lod1", typeof(Mesh), receive);
            loader.Update(now);
            loader.ReleaseObject(got!);
        }
    }

    /// <summary>
    /// The script supplies the bundle from inside its own callback, so OnAssetBundleLoaded runs
    /// before LoadObject has returned, and the pool must already accept it by then.
    /// </summary>
    [Fact]
    public void A_script_delegate_loads_the_bundle_hands_it_back_and_takes_it_back_at_game_stop()
    {
        using var s = new ScriptState();
        // The path goes into a quoted script string, where a single backslash would start an
        // escape sequence.
        var escaped = bundlePath.Replace("\\", "\\\\", StringComparison.Ordinal);
        Assert.Equal(new object?[] { true }, s.Run($$"""
            released = {}
            local manager = Tev.Rendering.SRP.SRPManager.Instance
            return manager:CreateAssetBundleLoader(function(name, async)
                local bundle = Engine.AssetBundle.LoadFromFile("{{escaped}}")
                manager:OnAssetBundleLoaded(name, bundle)
            end, function(name)
                released[#released + 1] = name
            end)
            """));
        var loader = Assert.IsType<AssetABDelegateLoader>(LODs.Instance.assetLoader);
        Engine.Object? got = null;
        loader.LoadObject("lod", Rock, "rock_lod1", typeof(Mesh), o => got = o);
        loader.Update(Now);
        Assert.Equal("rock_lod1", got?.name);

        // Stopping the game hands back the bundle although its mesh is still referenced, and
        // removes the loader. The script's table is global and counts from 1, so released[1] is
        // the first name returned.
        SRPManager.Instance.OnGameStop();
        Assert.Equal("lod", s.First("return released[1]"));
        Assert.Null(LODs.Instance.assetLoader);
    }

    private AssetABDelegateLoader Install()
    {
        Assert.True(SRPManager.Instance.CreateAssetBundleLoader(Ask, Release));
        return Assert.IsType<AssetABDelegateLoader>(LODs.Instance.assetLoader);
    }

    /// <summary>
    /// Loads nothing, so a request stays pending until the test calls GiveBundle or OnBundleLoaded.
    /// </summary>
    private void Ask(string bundleName, bool async) => asked.Add((bundleName, async));

    private void Release(string bundleName) => released.Add(bundleName);

    private void GiveBundle(AssetABDelegateLoader loader, string name = "lod")
    {
        bundle ??= AssetBundle.LoadFromFile(bundlePath)!;
        loader.OnBundleLoaded(name, bundle);
    }

    /// <summary>
    /// Writes a separate file for each name, so it can be open beside the main bundle. Its contents
    /// are the same whatever the name: "tree_lod1" and "other".
    /// </summary>
    private string WriteOther(string name)
    {
        var path = Path.Combine(folder, name + ".bundle");
        new BundleWriter(name).AddMeshes("assets/lod/tree", Triangle("tree_lod1")).AddMeshes("assets/other", Triangle("other")).Save(path);
        return path;
    }

    private static Mesh Triangle(string name) =>
        new() { name = name, vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] };
}
