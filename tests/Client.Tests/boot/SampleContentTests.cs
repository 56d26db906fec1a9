using Engine.Assets.Building;
using Engine.Hosting;

namespace Client.Tests.Boot;

/// <summary>The sample content in content/ boots: the Packer's package, scene 0's boot object and the start script.</summary>
[Collection("Engine")]
public sealed class SampleContentTests : IDisposable
{
    private readonly BootHarness boot = new();
    private readonly string packageDir = Path.Combine(Path.GetTempPath(), "sample-package-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The asset manager, the script loads on it and the loaded bundles outlive the engine; the next test has
        // another package.
        Vorlune.AssetManager.Reset();
        ScriptAssets.Reset();
        Engine.AssetBundle.UnloadAllAssetBundles(true);
        boot.Dispose();
        if (Directory.Exists(packageDir))
            Directory.Delete(packageDir, recursive: true);
    }

    [Fact]
    public void The_sample_boots_reads_its_settings_through_the_asset_manager_and_logs_one_line_a_minute()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });

        // Two minutes and a bit of game time in frames of 0.3 s (under the clock's cap of a third of a second).
        host.Step(410, 0.3f);

        Assert.True(boot.Log.Has("lib/startup lua"), boot.Log.All);
        Assert.True(boot.Log.Has("game start"), boot.Log.All);
        Assert.Equal(2, boot.Log.CountContaining("client running: "));
        Assert.True(boot.Log.Contains("client running: 120 s, "), boot.Log.All);
        // The client settings come from the config bundle, loaded off the main thread; the port is the one setting
        // the demo server is started on.
        StepUntil(host, () => boot.Log.Has("[net] connecting to 127.0.0.1:7788"));
        Assert.True(boot.Log.Has("[net] connecting to 127.0.0.1:7788"), boot.Log.All);
        Assert.Equal(1, boot.Log.CountContaining("Register lua type cost time"));
        Assert.False(boot.Log.HasError("Load lua file failed"), boot.Log.All);
        Assert.NotNull(Engine.GameObject.Find("Loading"));
    }

    [Fact]
    public void The_sample_scripts_load_their_click_sound_and_scripts_load_sound_items_and_mixers_by_type()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        StepUntil(host, () => boot.Log.Has("sound loaded: audio:ui_click.asset"));
        Assert.True(boot.Log.Has("sound loaded: audio:ui_click.asset"), boot.Log.All);

        var results = new Dictionary<string, (object? value, string? error)>();
        ScriptAssets.LoadSettings("audio", "ambient_wind.asset", (asset, error) => results["item"] = (asset, error));
        ScriptAssets.LoadSettings("audio", "wind1.ogg", (asset, error) => results["clip as settings"] = (asset, error));
        ScriptAssets.LoadSettings("audio", "missing.asset", (asset, error) => results["missing"] = (asset, error));
        ScriptAssets.LoadMixer("audio", "master.mixer", (mixer, error) => results["mixer"] = (mixer, error));
        ScriptAssets.LoadMixer("audio", "ui.asset", (mixer, error) => results["group as mixer"] = (mixer, error));
        StepUntil(host, () => results.Count == 5);

        Assert.True(results["item"].value is Vorlune.AudioItem { playMode: Vorlune.AudioItem.AudioPlayMode.SequenceLoop }, $"{results["item"]}");
        Assert.True(results["mixer"].value is Engine.AudioMixer mixer && mixer.SetFloat("MusicVolume", -80f), $"{results["mixer"]}");
        foreach (var failed in new[] { "clip as settings", "missing", "group as mixer" })
        {
            Assert.Null(results[failed].value);
            Assert.False(string.IsNullOrEmpty(results[failed].error), failed);
        }
    }

    [Fact]
    public void Scripts_load_an_images_sprite_with_its_border_and_get_an_error_for_what_is_no_sprite()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        StepUntil(host, () => boot.Log.Has("sound loaded: audio:ui_click.asset"));

        var results = new Dictionary<string, (Engine.Sprite? sprite, string? error)>();
        ScriptAssets.LoadSprite("ui/hud", "hp_back.png", (sprite, error) => results["back"] = (sprite, error));
        ScriptAssets.LoadSprite("audio", "ambient_wind.asset", (sprite, error) => results["settings"] = (sprite, error));
        ScriptAssets.LoadSprite("ui/hud", "missing.png", (sprite, error) => results["missing"] = (sprite, error));
        StepUntil(host, () => results.Count == 3);

        var back = results["back"].sprite;
        Assert.True(back is not null, results["back"].error);
        Assert.Equal(new System.Numerics.Vector4(4, 4, 4, 4), back.border);
        Assert.Equal(16, back.texture.width);
        foreach (var failed in new[] { "settings", "missing" })
        {
            Assert.Null(results[failed].sprite);
            Assert.False(string.IsNullOrEmpty(results[failed].error), failed);
        }
    }

    [Fact]
    public void The_world_script_holds_one_bundle_reference_per_requester_and_gives_them_back()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        StepUntil(host, () => boot.Log.Has("sound loaded: audio:ui_click.asset") && boot.Log.Has("quality: 4 levels, at Perfect"));
        var lua = GameRoot.Instance!.LuaState!;
        var manager = Vorlune.AssetManager.BundleManager;
        // The quality module holds the pipeline bundle from the start, for its quality config; the world's counts are on top.
        var quality = manager.Find("pipeline")?.RefCount ?? 0;
        Assert.Equal(1, quality);
        int Count(string bundle) => (manager.Find(bundle)?.RefCount ?? 0) - (bundle == "pipeline" ? quality : 0);
        string[] Answers() => ((string)lua.DoString("return table.concat(WORLD_TEST.answers, ' ')")[0]!).Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // Nobody else holds the pipeline bundle before the lobby; it brings its shader bundles.
        Assert.Equal(0, Count("pipeline"));
        lua.DoString("""
            local world = require("game.world")
            WORLD_TEST = { world = world, a = {}, b = "b", c = {}, answers = {} }
            function WORLD_TEST.answer(tag)
                return function(loaded, err)
                    WORLD_TEST.answers[#WORLD_TEST.answers + 1] = tag .. "=" .. tostring(loaded) .. (err and "!" or "")
                end
            end
            local t = WORLD_TEST
            world.loadBundle(t.a, "pipeline", t.answer("a"))
            world.loadBundle(t.a, "pipeline", t.answer("again"))
            world.loadBundle(t.b, "pipeline", t.answer("b"))
            world.loadBundle(t.a, "no/such/bundle", t.answer("missing"))
            -- Given back before it is in: the reference goes back when the load ends, and nobody is told.
            world.loadBundle(t.c, "world", t.answer("c"))
            world.releaseBundle(t.c, "world")
            """);
        StepUntil(host, () => Answers().Length == 4 && manager.Find("world") is { IsLoading: false });
        host.Step(2);

        Assert.Equal(["a=true", "again=true", "b=true", "missing=false!"], Answers().Order(StringComparer.Ordinal));
        Assert.Equal(2, Count("pipeline"));
        // A shader bundle only the pipeline bundle needs (the world's bundles share "render/shaders" and "shaders/terrain").
        foreach (var dependency in new[] { "shaders/culling" })
        {
            Assert.Equal(1, Count(dependency));
            Assert.NotNull(manager.Find(dependency)!.AssetBundle);
        }
        Assert.Equal(0, Count("world"));

        // A requester asking again for a bundle it holds is answered at once and takes nothing more.
        lua.DoString("""WORLD_TEST.world.loadBundle(WORLD_TEST.a, "pipeline", WORLD_TEST.answer("known"))""");
        Assert.Contains("known=true", Answers());
        Assert.Equal(2, Count("pipeline"));
        var released = lua.DoString("""
            local t = WORLD_TEST
            return t.world.releaseBundle(t.a, "pipeline"), t.world.releaseBundle(t.a, "pipeline"), t.world.releaseAllBundles(t.b)
            """);
        Assert.Equal([true, false, 1L], released.Select(v => v is double d ? (object)(long)d : v));
        Assert.Equal(0, Count("pipeline"));
    }

    /// <summary>
    /// The sample's scene-LOD loader (game/scenelod.lua): each load call is answered once, on a later frame, with the
    /// asset or nil; a key given up before its answer gets none; the keys hold the bundle through the world's loader
    /// until they are released, and the release of all gives every reference back.
    /// </summary>
    [Fact]
    public void The_scene_lod_loader_answers_each_load_once_later_and_gives_its_bundles_back()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        StepUntil(host, () => boot.Log.Has("sound loaded: audio:ui_click.asset"));
        var lua = GameRoot.Instance!.LuaState!;
        var manager = Vorlune.AssetManager.BundleManager;
        int Count() => manager.Find("world/scenelod")?.RefCount ?? 0;
        string[] Answers() => ((string)lua.DoString("return table.concat(LOD_TEST.answers, ' ')")[0]!).Split(' ', StringSplitOptions.RemoveEmptyEntries);

        // The answers are recorded in place of the resource manager's.
        lua.DoString("""
            LOD_TEST = { answers = {}, loader = require("game.scenelod").manager }
            SceneLodResourceManager = { Instance = { OnSceneLodResourceLoadCompleted = function(_, asset, key)
                local t = LOD_TEST.answers
                t[#t + 1] = key .. "=" .. (asset and asset.name or "nil")
            end } }
            local load = LOD_TEST.loader.LoadSceneLodResource
            load("k0", 2, 1, "world/scenelod", "walls_lod0.mesh")
            load("k1", 8, 1, "world/scenelod", "roof_lod1.mesh")
            load("k2", 4, 2, "world/scenelod", "tint2.png")
            load("gone", 2, 1, "world/scenelod", "rock_lod2.mesh")
            load("missing", 2, 1, "world/scenelod", "no_such.mesh")
            LOD_TEST.loader.ReleaseSceneLodResourceLoader("gone")
            """);
        Assert.Empty(Answers());
        StepUntil(host, () => Answers().Length == 4);
        host.Step(5);

        // The F1 overlay's "LOD colours" toggle is off: a level's tint is answered with its plain stand-in.
        Assert.Equal(["k0=walls_lod0", "k1=roof_lod1", "k2=plain2", "missing=nil"], Answers().Order(StringComparer.Ordinal));
        // One reference for each key still held, the one given up included until its load has ended.
        Assert.Equal(4, Count());
        lua.DoString("""LOD_TEST.loader.ReleaseSceneLodResourceLoader("missing")""");
        Assert.Equal(3, Count());
        lua.DoString("LOD_TEST.loader.ReleaseAllSceneLodResourceLoaders()");
        Assert.Equal(0, Count());
        Assert.Equal(4, Answers().Length);
    }

    [Fact]
    public void A_steady_frame_of_the_sample_allocates_nothing()
    {
        ContentPacker.Pack(SampleContent.Folder(), packageDir);
        using var host = new HeadlessHost(new EngineOptions { PackagePath = packageDir, DataPath = boot.DataPath });
        // Past 5 s: the template and sprite maps' first sweep of dead keys (every 5 s) takes its pooled list then.
        host.Step(330);
        // The settings load and the connect attempt finish off the main thread; their outcome is not a steady frame.
        StepUntil(host, () => boot.Log.Has("[net] connect failed") || boot.Log.Has("[net] disconnected") || boot.Log.CountContaining("lobby: ") > 0);
        host.Step(10);

        // A frame that logs builds its line, and the HUD's once-a-second safe-area query goes through the device bridge;
        // every other frame must not allocate.
        var logged = 0;
        void Count(string message, string stack, Engine.LogType type) => logged++;
        Engine.Debug.logMessageReceived += Count;
        var costly = new List<string>();
        try
        {
            for (var frame = 0; frame < 120; frame++)
            {
                var before = logged;
                var queries = SafeAreaAdpater.QueryCount;
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (allocated != 0 && logged == before && queries == SafeAreaAdpater.QueryCount)
                    costly.Add($"frame {frame}: {allocated} bytes");
            }
        }
        finally
        {
            Engine.Debug.logMessageReceived -= Count;
        }

        Assert.True(costly.Count == 0, string.Join("\n", costly));
    }

    [Fact]
    public void The_sample_boot_scene_has_the_download_front_end_started_before_the_start_script()
    {
        var scene = File.ReadAllText(Path.Combine(SampleContent.Folder(), "scenes", "boot.scene.json"));
        boot.Build(new PackageBuilder().AddBuildScene("Boot", scene).AddScript("lib/startup.lua", """
            SRPSceneLodManager = {}
            downloads = GameFramework.ResourceDownloadManager.Instance ~= nil
            """));
        boot.Run(2);

        Assert.Equal(true, boot.Global("downloads"));
    }

    // Steps frames, giving work off the main thread a moment each frame, until the condition holds or 10 s passed.
    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
    }
}
