/*
 * Checks how the resource manager merges, queues, answers and releases loads. Requests for one key
 * join a single load, loads beyond the limit wait by priority, and Answer hands an asset back by
 * key. The manager then calls the waiting requesters and releases the key unless one of them took
 * a reference. The fixture's Loads and Releases lists record what reached the script, and most
 * checks compare them with the answers the requesters stored. A requester fixture takes a
 * reference when its keep is set, and its during hook runs code inside the callback.
 */
using Client.Tests.Binding;
using Client.Tests.Toolbox;
using Engine;
using Tev.Rendering.SRP.SceneModule;

namespace Client.Tests.Scene.SceneLod;

/// <summary>
/// The resource manager against a real script state whose <c>SRPSceneLodManager</c> records every call and answers
/// through the bound <c>SceneLodResourceManager.Instance:OnSceneLodResourceLoadCompleted</c>.
/// </summary>
[Collection("Engine")]
public sealed class SceneLodResourceManagerTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly SceneLodScriptFixture lua = new();
    private readonly SceneLodResourceManager manager;
    private readonly ScriptState script;

    /// <summary>
    /// Short names for the fixture's own objects. The fixture creates and disposes them, so this
    /// class must not dispose the manager or the script state separately.
    /// </summary>
    public SceneLodResourceManagerTests()
    {
        manager = lua.manager;
        script = lua.script;
    }

    public void Dispose()
    {
        lua.Dispose();
        log.Dispose();
    }

    private string[] Loads => lua.Loads;

    private string[] Releases => lua.Releases;

    /// <summary>
    /// Uses the same bundle name as Request, so a key built here matches the load that Request
    /// starts for the same asset.
    /// </summary>
    private string Key(string asset) => manager.GetSceneLodLoadResourceKey("village", asset);

    /// <summary>
    /// Fixes the bundle and the type, leaving requester, asset, user data and priority to vary. The
    /// user data number matters for merging: the same requester asking again with an equal number
    /// adds no second answer.
    /// </summary>
    private void Request(ISceneLodLoadResourceRequester requester, string asset, int userData = 0, SceneLodResourceLoadPriority priority = SceneLodResourceLoadPriority.Low) =>
        manager.LoadSceneLodResource(requester, priority, SceneLodResourceType.Mesh, "village", asset, SceneLodLoadResourceUserData.Create(userData));

    private void Answer(Engine.Object? asset, string key) => lua.Answer(asset, key);

    [Fact]
    public void The_key_is_the_bundle_hash_and_the_asset_name()
    {
        // The MD5 digest of abc begins with the bytes 90 01 50 98. Read low byte first they form
        // 0x98500190, which is 2555380112.
        Assert.Equal(2555380112u, MD5Utility.GetHash("abc"));
        Assert.Equal("2555380112#x", manager.GetSceneLodLoadResourceKey("abc", "x"));
        // Asks for the same string object, not an equal one: the key is kept after the first call,
        // so repeated lookups do not build it again.
        Assert.Same(manager.GetSceneLodLoadResourceKey("abc", "x"), manager.GetSceneLodLoadResourceKey("abc", "x"));
        Assert.Equal("a1b2c3d4e5f6g7h8i9j10", StringHelper.Format("a{0}b{1}c{2}d{3}e{4}f{5}g{6}h{7}i{8}j{9}", 1, 2, 3, 4, 5, 6, 7, 8, 9, 10));
    }

    [Fact]
    public void Requesters_of_one_key_share_one_load_and_equal_user_data_one_answer()
    {
        var a = new RequesterFixture(1);
        var b = new RequesterFixture(2);
        // Four requests, one load, three answers: a and b each get one for user data 0, the repeat
        // from a is merged, and a gets a second one for user data 7.
        Request(a, "house_lod1");
        Request(b, "house_lod1");
        Request(a, "house_lod1"); // equal user data
        Request(a, "house_lod1", userData: 7);
        Assert.Equal([$"{Key("house_lod1")}|2|1|village|house_lod1"], Loads);

        var mesh = new Mesh { name = "house_lod1" };
        Answer(mesh, Key("house_lod1"));
        Assert.Equal([0, 7], a.answers.Select(x => x.userData));
        Assert.Single(b.answers);
        Assert.All(a.answers.Concat(b.answers), x => Assert.Same(mesh, x.asset));
        // Nobody kept it: released at once.
        Assert.Equal([Key("house_lod1")], Releases);
        Assert.Empty(manager.GetSceneLodResourceReferenceInfos());
    }

    [Fact]
    public void At_most_the_limit_loads_at_once_and_the_next_starts_on_an_answer()
    {
        var requester = new RequesterFixture(1);
        // The limit is 5 unless changed, so rock_5 has to wait. Answering rock_0 frees a slot, and
        // the waiting key starts within that call.
        for (var i = 0; i < 6; i++)
            Request(requester, $"rock_{i}");
        Assert.Equal(5, Loads.Length);
        Answer(new Mesh(), Key("rock_0"));
        Assert.Equal(6, Loads.Length);
        Assert.StartsWith(Key("rock_5"), Loads[5], StringComparison.Ordinal);
    }

    [Fact]
    public void A_higher_request_moves_a_waiting_key_up_and_a_lower_one_leaves_it()
    {
        // With a limit of 1, the busy load holds the single slot and the later requests stay in
        // the queues, where their order can be inspected.
        manager.SetMaxLoadResourceCount(1);
        var requester = new RequesterFixture(1);
        Request(requester, "busy");
        Request(requester, "sync_first", priority: SceneLodResourceLoadPriority.Sync);
        Request(requester, "low_tree");
        Request(requester, "high_rock", priority: SceneLodResourceLoadPriority.High);
        // Raises low_tree from Low to Sync, where it goes behind sync_first. The request after it
        // asks for high_rock at Low, which must not pull that key down from High.
        Request(new RequesterFixture(2), "low_tree", priority: SceneLodResourceLoadPriority.Sync);
        Request(new RequesterFixture(3), "high_rock", priority: SceneLodResourceLoadPriority.Low);
        var waiting = manager.GetWaitingSceneLodLoadResourceContexts();
        Assert.Equal(["sync_first", "low_tree"], waiting[SceneLodResourceLoadPriority.Sync].Select(c => c.assetName));
        Assert.Equal(["high_rock"], waiting[SceneLodResourceLoadPriority.High].Select(c => c.assetName));

        // Two answers free the slot twice, so two waiting keys start in turn. The field after the
        // key is the priority: low_tree starts with 8, as Sync does, and not with the 2 of its
        // first request.
        Answer(new Mesh(), Key("busy"));
        Answer(new Mesh(), Key("sync_first"));
        Assert.Equal(["busy", "sync_first", "low_tree"], Loads.Select(l => l.Split('|')[4]));
        Assert.EndsWith("|8|1|village|low_tree", Loads[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_nil_answer_reaches_each_waiting_requester_once_then_releases_the_key()
    {
        var a = new RequesterFixture(1);
        var b = new RequesterFixture(2);
        Request(a, "missing");
        Request(b, "missing");
        // A missing asset is still an answer: both requesters are told with null, so they do not
        // wait forever, and the key is released because the script side was asked to load it.
        Answer(null, Key("missing"));
        Assert.Equal([(null, "missing", 0)], a.answers);
        Assert.Equal([(null, "missing", 0)], b.answers);
        Assert.Equal([Key("missing")], Releases);
        Assert.Contains(log.Lines, l => l.Message == "[SceneLodResourceManager]SceneLod resource load completed, but asset is NULL, bundleName = village, assetName = missing");
        Assert.Empty(manager.GetLoadingSceneLodLoadResourceContexts());
    }

    [Fact]
    public void A_requester_disposed_during_its_load_frees_the_slot_and_the_late_answer_is_released_again()
    {
        manager.SetMaxLoadResourceCount(1);
        var gone = new RequesterFixture(1);
        var next = new RequesterFixture(2);
        Request(gone, "tree");
        Request(next, "bush");
        // The disposed requester was the load's sole waiter, so its key is released straight away,
        // before an answer exists.
        manager.OnSceneLodLoadResourceRequesterDispose(gone);
        Assert.Equal([Key("tree")], Releases);
        Assert.Single(Loads); // the freed slot waits for the next request or answer

        // The script cannot take its answer back, so it arrives for a key the manager no longer
        // knows. It is logged and released a second time, and handling it also starts bush, which
        // makes two loads.
        Answer(new Mesh(), Key("tree"));
        Assert.Empty(gone.answers);
        Assert.Equal([Key("tree"), Key("tree")], Releases);
        Assert.Contains(log.Lines, l => l.Message == $"[SceneLodResourceManager]SceneLod resource load completed, but can't find SceneLodResourceLoadContext, sceneLodLoadResourceKey = {Key("tree")}");
        Assert.Equal(2, Loads.Length);
    }

    [Fact]
    public void A_kept_asset_answers_at_once_and_is_released_with_its_last_holder()
    {
        // This requester takes a reference inside its callback, so the asset outlives the answer:
        // no release, and a count of 1.
        var keeper = new RequesterFixture(1) { keep = true };
        Request(keeper, "wall");
        var mesh = new Mesh { name = "wall" };
        Answer(mesh, Key("wall"));
        Assert.Empty(Releases);
        Assert.Equal(1, manager.GetSceneLodResourceReferenceInfos()[Key("wall")].referenceCount);

        var later = new RequesterFixture(2);
        Request(later, "wall", userData: 3);
        Assert.Equal([(mesh, "wall", 3)], later.answers);
        Assert.Single(Loads);

        // Repeated requests of a loaded key only look up maps; the user data records come back to their pool.
        var counter = new CountingRequester();
        // One request before the measurement, so that first-use allocations are not counted. With
        // the 100 that follow, the counter reaches 101.
        Request(counter, "wall");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Request(counter, "wall");
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, counter.count);

        // The later requesters took no reference, so this release brings the count from 1 to 0 and
        // frees the key. After that the record is gone, and both another release and a new
        // reference are refused with a log line.
        manager.ReleaseSceneLodResource(mesh, keeper);
        Assert.Equal([Key("wall")], Releases);
        manager.ReleaseSceneLodResource(mesh, keeper);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[SceneLodResourceManager]Release SceneLod resource failed, because scene lod resource key not exist", StringComparison.Ordinal));
        manager.AddSceneLodResourceReference(mesh, keeper);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("[SceneLodResourceManager]Add SceneLod resource reference failed,  because", StringComparison.Ordinal));
    }


    [Fact]
    public void A_second_key_answering_an_already_mapped_asset_is_released_at_once_and_leaves_the_first_key_alone()
    {
        var keeper = new RequesterFixture(1) { keep = true };
        var second = new RequesterFixture(2);
        var mesh = new Mesh { name = "twin" };
        Request(keeper, "twin");
        Answer(mesh, Key("twin"));
        // A different key answered with the very same mesh. The asset is already mapped to the
        // first key, so this requester gets its answer, but the second key is released and the
        // first record keeps its count of 1.
        Request(second, "twin_copy");
        Answer(mesh, Key("twin_copy"));

        Assert.Contains(log.Lines, l => l.Message == "[SceneLodResourceManager]当前资源的instanceID已经添加，可能存在相同名字的资源，请联系地编检查修复，资源名：twin");
        Assert.Equal([(mesh, "twin_copy", 0)], second.answers);
        Assert.Equal([Key("twin_copy")], Releases);
        var infos = manager.GetSceneLodResourceReferenceInfos();
        Assert.Equal([Key("twin")], infos.Keys);
        Assert.Equal(1, infos[Key("twin")].referenceCount);
        Assert.Same(mesh, infos[Key("twin")].asset);

        // The first key's holder still releases through its own record, and each loader was released once.
        manager.ReleaseSceneLodResource(mesh, keeper);
        Assert.Equal([Key("twin_copy"), Key("twin")], Releases);
        Assert.Empty(manager.GetSceneLodResourceReferenceInfos());
        Assert.Empty(manager.GetLoadingSceneLodLoadResourceContexts());
    }
    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run_and_the_asset_is_released()
    {
        // The throwing requester is first in line, so the other one's answer proves that the
        // exception was caught around the single callback and did not end the loop.
        var thrower = new RequesterFixture(1) { during = _ => throw new InvalidOperationException("broken handler") };
        var other = new RequesterFixture(2);
        Request(thrower, "fence");
        Request(other, "fence");
        Answer(new Mesh(), Key("fence"));
        Assert.Single(other.answers);
        Assert.Contains(log.Lines, l => l.Message == $"[SceneLodResourceManager]SceneLod resource load completed, but catch exception when invoke callback: {Key("fence")}, broken handler");
        Assert.Equal([Key("fence")], Releases);
    }

    [Fact]
    public void Cancellations_and_requests_inside_a_callback_work_on_a_copy()
    {
        var second = new RequesterFixture(2);
        // Runs while the answer for door is being handed out: it cancels a requester that has not
        // been called yet and asks for a new key. The cancelled one must get nothing, and the new
        // load must start without disturbing the loop.
        var first = new RequesterFixture(1)
        {
            during = self =>
            {
                manager.OnSceneLodLoadResourceRequesterDispose(second);
                Request(self, "roof"); // a new key while the answer is being handed out
            },
        };
        Request(first, "door");
        Request(second, "door");
        Answer(new Mesh(), Key("door"));
        Assert.Single(first.answers);
        Assert.Empty(second.answers);
        Assert.Equal([Key("door"), Key("roof")], Loads.Select(l => l.Split('|')[0]));
        Assert.Equal([Key("door")], Releases);
    }

    [Fact]
    public void An_answer_given_inside_the_load_function_is_handled_after_the_start_loop()
    {
        // Makes the script answer from within the load call itself. The search is a plain one for
        // the part of the key after the hash, so other assets are not affected.
        script.Run("""
            SRPSceneLodManager.onLoad = function(key)
                if key:find("#instant", 1, true) then answer(nil, key) end
            end
            """);
        var requester = new RequesterFixture(1);
        Request(requester, "instant");
        // One answer, no load left open and one release: the early answer was neither lost nor
        // handled twice.
        Assert.Equal([(null, "instant", 0)], requester.answers);
        Assert.Empty(manager.GetLoadingSceneLodLoadResourceContexts());
        Assert.Equal([Key("instant")], Releases);
    }

    [Fact]
    public void A_raising_load_function_is_logged_and_the_manager_goes_on()
    {
        // The load function fails after the manager has recorded the load. The error is logged and
        // the load stays open, so a later answer still reaches the requester.
        script.Run("SRPSceneLodManager.onLoad = function(key) error('no such bundle') end");
        var requester = new RequesterFixture(1);
        Request(requester, "arch");
        Assert.Contains(log.Lines, l => l.Type == LogType.Error
            && l.Message.StartsWith("[SceneLodResourceManager]Lua load scene lod resource exception: ", StringComparison.Ordinal)
            && l.Message.Contains("no such bundle", StringComparison.Ordinal));
        Answer(new Mesh(), Key("arch"));
        Assert.Single(requester.answers);
        // Script numbers arrive as boxed doubles, so the value is unboxed to double before it
        // becomes an int. A difference of 0 means exactly one release.
        Assert.Equal(0, (int)(double)script.First("return #SRPSceneLodManager.releases - 1")!);
    }

    [Fact]
    public void Missing_script_functions_are_skipped_and_logged_only_while_the_game_root_exists()
    {
        // With both functions missing, the first half runs without a game root and must stay
        // silent. The second half repeats it with one, so the single log lines expected at the end
        // come from there.
        manager.luaLoadSceneLodResource = null;
        manager.luaReleaseAllSceneLodResourceLoaders = null;
        var requester = new RequesterFixture(1);
        Request(requester, "a");
        manager.Dispose();
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("function not exist", StringComparison.Ordinal));

        var root = new GameObject("GameRoot");
        try
        {
            root.AddComponent<GameRoot>();
            Assert.NotNull(GameRoot.Instance);
            Request(requester, "b");
            manager.Dispose();
        }
        finally
        {
            Engine.Object.DestroyImmediate(root);
        }
        Assert.Single(log.Lines, l => l.Message == "[SceneLodResourceManager]Lua load scene lod resource function not exist");
        Assert.Single(log.Lines, l => l.Message == "[SceneLodResourceManager]Lua release all scene lod resource loaders function not exist");
    }

    [Fact]
    public void Dispose_forgets_every_load_asset_and_material_and_releases_all_loaders()
    {
        // Puts one key in each state before Dispose: kept is loaded and held, flying is loading,
        // and queued waits because the limit has been lowered to 1.
        var keeper = new RequesterFixture(1) { keep = true };
        Request(keeper, "kept");
        Answer(new Mesh(), Key("kept"));
        manager.SetMaxLoadResourceCount(1);
        Request(keeper, "flying");
        Request(keeper, "queued");
        var pipeline = ScriptableObject.CreateInstance<Tev.Rendering.SRP.TevRenderPipelineAsset>();
        // Set before the material is added and cleared in the finally block, since the setting is
        // static and would otherwise leak into other tests.
        Engine.Rendering.GraphicsSettings.defaultRenderPipeline = pipeline;
        try
        {
            var material = new Material(Shader.FromSource(Client.Tests.Render.TestShaders.White("Test/SceneLod")));
            manager.AddSceneLodMaterialReference(new MaterialUser(), material, 0, SceneLodResourceLoadPriority.Low, new SceneLodRenderer.MaterialTextureInfo());
            Assert.Single(manager.GetSceneLodMaterials());
            manager.Dispose();
        }
        finally
        {
            Engine.Rendering.GraphicsSettings.defaultRenderPipeline = null;
        }
        Assert.Empty(manager.GetSceneLodMaterials());
        Assert.Empty(manager.GetLoadingSceneLodLoadResourceContexts());
        Assert.Empty(manager.GetWaitingSceneLodLoadResourceContexts());
        Assert.Empty(manager.GetSceneLodResourceReferenceInfos());
        Assert.Equal(1.0, script.First("return SRPSceneLodManager.releaseAll"));
        // The limit is a setting and not load state, so it stays at the 1 set above when the rest
        // is cleared.
        Assert.Equal(1, manager.maxLoadResourceCount);
    }

    /// <summary>
    /// Counts its answers and stores nothing, so the allocation check measures the manager and not
    /// a growing list in the requester.
    /// </summary>
    private sealed class CountingRequester : ISceneLodLoadResourceRequester
    {
        public int count;

        public int GetRequesterID() => 99;

        public void OnSceneLodResourceLoadCompleted(
            Engine.Object? asset, SceneLodResourceType resourceType, string bundleName, string assetName, SceneLodLoadResourceUserData userData) => count++;
    }

    /// <summary>
    /// Gives the manager a material user to register. Its callback is empty because the test looks
    /// at the material list, not at readiness.
    /// </summary>
    private sealed class MaterialUser : ISceneLodMaterialReferencer
    {
        public int GetReferencerID() => 5;

        public void OnLodMaterialReady(int lodLevel, Material material)
        {
        }
    }
}
