/*
 * Exercises QualityConfig from level changes and listeners through to the pipeline asset the
 * engine renders with, together with QualityControlActive and the script bindings. Assigning
 * QualityLevel stores the number, applies that level's settings if an asset is registered and then
 * calls the listeners. Configs come from real bundles, because loading one is what registers it
 * and applies its current level. The level, the listeners and QualitySettings are static, so they
 * are reset around the tests, and bundle files go to a temporary folder of their own for each
 * test.
 */
using Client.Tests.Binding;
using Client.Tests.Toolbox;
using Engine;
using Engine.Assets.Building;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Vorlune;

namespace Client.Tests.Render.Quality;

/// <summary>Quality levels and their listeners, level-driven switches and the script surface, on the null device.</summary>
[Collection("Engine")]
public sealed class QualityConfigTests : IDisposable
{
    /// <summary>
    /// Created before the host and disposed after it, so messages from the host's start and
    /// shutdown are recorded too.
    /// </summary>
    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quality-config-" + Guid.NewGuid().ToString("N"));

    public QualityConfigTests() => QualityConfig.ResetForTests();

    public void Dispose()
    {
        QualityConfig.ResetForTests();
        QualitySettings.ResetForTests();
        // Bundles are unloaded while the host still runs and before the folder holding their files
        // is deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        host.Dispose();
        if (Directory.Exists(folder))
            Directory.Delete(folder, true);
        log.Dispose();
    }

    [Fact]
    public void Listeners_run_in_order_on_a_change_only_and_without_a_registered_asset()
    {
        var calls = new List<string>();
        QualityConfig.ListenQualityChanged(() => calls.Add("a " + QualityConfig.QualityLevel));
        var b = QualityConfig.ListenQualityChanged(() => calls.Add("b"));
        Assert.Null(QualityConfig.Instance);

        // The level is already 0 after the reset, so this assignment is no change and calls
        // nobody.
        QualityConfig.QualityLevel = 0;
        Assert.Empty(calls);
        // The first listener reads 3, so the new number is stored before the listeners run.
        QualityConfig.QualityLevel = 3;
        Assert.Equal(["a 3", "b"], calls);

        // Removing the same handle a second time is harmless and leaves the other listener in
        // place.
        QualityConfig.UnlistenQualtiy(b);
        QualityConfig.UnlistenQualtiy(b);
        QualityConfig.QualityLevel = 1;
        Assert.Equal(["a 3", "b", "a 1"], calls);
        // Without a registered asset there is no table to count, and the maximum level is 0.
        Assert.Equal(0, QualityConfig.GetMaxQualityLevel());
    }

    /// <summary>
    /// An exception in one listener must reach neither the code that set the level nor the
    /// listeners after it.
    /// </summary>
    [Fact]
    public void A_throwing_listener_is_logged_and_the_next_one_runs()
    {
        var ran = false;
        QualityConfig.ListenQualityChanged(() => throw new InvalidOperationException("listener broke"));
        QualityConfig.ListenQualityChanged(() => ran = true);

        QualityConfig.QualityLevel = 1;

        Assert.True(ran);
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.StartsWith("[QualityConfig]", StringComparison.Ordinal)
            && l.Message.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_stop_returns_to_level_two_without_applying_and_drops_the_listeners()
    {
        var calls = 0;
        // Registered before the asset is loaded, so the count of 0 covers both the enabling of the
        // asset and the stop.
        QualityConfig.ListenQualityChanged(() => calls++);
        var config = NewConfig(out _, out _);
        QualityConfig.OnGameStop();
        Assert.Equal(2, QualityConfig.QualityLevel);
        Assert.Equal(0, QualityConfig.ListenerCount);
        Assert.Equal(0, calls);
        // Level 0 (applied when the asset was enabled) is still what the engine has.
        Assert.Same(config.levels[0].renderPipeline, QualitySettings.renderPipeline);
    }

    [Fact]
    public void The_enabled_asset_registers_applies_its_level_and_the_engine_renders_with_the_new_levels_pipeline()
    {
        // Loading the asset has already registered it and applied level 0, which is why first is
        // in place before any level is assigned.
        var config = NewConfig(out var first, out var second);
        Assert.Same(config, QualityConfig.Instance);
        Assert.Same(first, QualitySettings.renderPipeline);
        Assert.Equal(2, config.GetLevelCount());
        Assert.Same(config.levels[1], config.GetLevel("Low"));
        // An unknown name and an index past the table both give null instead of throwing.
        Assert.Null(config.GetLevel("Missing"));
        Assert.Null(config.GetLevel(5));

        QualityConfig.QualityLevel = 1;
        var low = config.levels[1];
        // Mirrors the JSON of the level named Low in NewConfig, value by value. The key
        // blendWeights ends up in skinWeights, so a renamed key would show here.
        Assert.Equal(
            (second, AnisotropicFiltering.Disable, 2, false, SkinWeights.TwoBones, 0, 1f, 1, 256, 1, 8, 4, true),
            (QualitySettings.renderPipeline, QualitySettings.anisotropicFiltering, QualitySettings.antiAliasing,
                QualitySettings.billboardsFaceCameraPosition, QualitySettings.skinWeights, QualitySettings.vSyncCount, QualitySettings.lodBias,
                QualitySettings.maximumLODLevel, QualitySettings.particleRaycastBudget, QualitySettings.maxQueuedFrames,
                QualitySettings.asyncUploadBufferSize, QualitySettings.asyncUploadTimeSlice, QualitySettings.realtimeReflectionProbes));
        Assert.Same(second, SRPEngine.GetPipelineAsset());
        // The current pipeline is only compared after a frame has been rendered, since assigning
        // the level changes the asset and the frame puts it to use.
        host.Step();
        Assert.Same(second, Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline).pipelineAsset);

        // A level number past the table stores the number and applies nothing.
        QualityConfig.QualityLevel = 7;
        Assert.Same(second, QualitySettings.renderPipeline);

        // Clearing the instance also destroys the asset, so a caller must not go on using a config
        // it has kept.
        QualityConfig.ClearInstance();
        Assert.Null(QualityConfig.Instance);
        Assert.False(Engine.Object.IsAlive(config));
        // The pipeline setting is emptied by hand, and one more frame must get by without it.
        QualitySettings.renderPipeline = null;
        host.Step();
    }

    [Fact]
    public void Switches_follow_the_global_level_unless_an_override_is_set()
    {
        QualityConfig.QualityLevel = 2;
        var holder = new GameObject("Holder");
        // The holder is inactive while the table is filled in, so the component starts with its
        // controls in place and not with an empty list.
        holder.SetActive(false);
        var child = new GameObject("Best");
        var light = new GameObject("Lamp").AddComponent<Light>();
        var gone = new GameObject("Gone");
        var control = holder.AddComponent<QualityControlActive>();
        // Covers a GameObject switched by its active flag, a component switched by its enabled
        // flag, a target destroyed before the first use and a null target. The last two must be
        // skipped without stopping the rest.
        control.controls =
        [
            new QualityControlActive.ControlItem { Target = child, EnabledLevels = [true, false, false] },
            new QualityControlActive.ControlItem { Target = light, EnabledLevels = [false, true, true] },
            new QualityControlActive.ControlItem { Target = gone, EnabledLevels = [true, true, true] },
            new QualityControlActive.ControlItem { Target = null, EnabledLevels = [true] },
        ];
        Engine.Object.DestroyImmediate(gone);
        // Activation applies global level 2, the third entry of each table: false for the child
        // and true for the light.
        holder.SetActive(true);
        Assert.Equal(2, control.GetQualityLevel());
        Assert.Equal((false, true), (child.activeSelf, light.enabled));

        // Entry 0 is the reverse of entry 2, so both targets flip while the global level stays at
        // 2.
        control.SetOverrideLevel(0);
        Assert.Equal((0, true, false), (control.GetQualityLevel(), child.activeSelf, light.enabled));
        // 2 is the global level: the level-0 state stays, and the reset finds nothing to re-apply either.
        control.SetOverrideLevel(2);
        Assert.Equal(0, control.GetQualityLevel());
        // The value -1 stands for no override. The reported level stays 0 until the global level
        // changes next.
        control.ResetOverrideLevel();
        Assert.Equal((0, -1, true), (control.GetQualityLevel(), control.overrideLevel, child.activeSelf));

        // Without an override the switches follow the global level; a level past the table switches everything off.
        QualityConfig.QualityLevel = 5;
        Assert.Equal((5, false, false), (control.GetQualityLevel(), child.activeSelf, light.enabled));
        control.ForceSetQualityLevel(1);
        Assert.Equal((false, true), (child.activeSelf, light.enabled));

        // Destroying the holder must take its listener out of the static list, or later level
        // changes would call into a dead component.
        Engine.Object.DestroyImmediate(holder);
        Assert.Equal(0, QualityConfig.ListenerCount);
    }

    /// <summary>
    /// Runs the same calls from Lua, where functions serve as callbacks and the returned handles
    /// are passed back to C#.
    /// </summary>
    [Fact]
    public void Scripts_switch_the_level_and_drive_a_budget_with_their_callbacks()
    {
        using var s = new ScriptState();
        // Level 3 is noted, while level 1 comes after the listener is removed and is not. In the
        // budget, low (6) gives way to high (5), returns at 11, and removing high leaves 6 without
        // another callback.
        var results = s.Run("""
            local calls = {}
            local function note(text) return function() calls[#calls + 1] = text end end
            local handle = Vorlune.QualityConfig.ListenQualityChanged(function()
                calls[#calls + 1] = "level " .. Vorlune.QualityConfig.QualityLevel
            end)
            Vorlune.QualityConfig.QualityLevel = 3
            Vorlune.QualityConfig.UnlistenQualtiy(handle)
            Vorlune.QualityConfig.QualityLevel = 1

            local budget = QualityBudget.New(10)
            local low = budget:AddPayload(1, 6, note("low on"), note("low off"))
            local high = budget:AddPayload(5, 5, note("high on"), note("high off"))
            local afterAdd = budget.Payload
            budget:SetBudget(11)
            budget:RemovePayload(high)
            return table.concat(calls, ","), afterAdd, budget.Payload, budget.Budget, low.EnableTable, high.Priority
            """);
        // Lua numbers arrive as doubles, hence 5.0 and not 5 in the expected values.
        Assert.Equal(new object?[] { "level 3,low on,low off,high on,low on", 5.0, 6.0, 11.0, true, 5.0 }, results);
        Assert.Equal(1, QualityConfig.QualityLevel);
    }

    [Fact]
    public void The_shipped_config_has_four_levels_each_naming_its_tiers_pipeline_asset()
    {
        var layout = ContentPacker.Pack(SampleContent.Folder(), Path.Combine(folder, "package"));
        // The pipeline bundle's resources reference the pipeline shaders: their bundle is loaded first, as the manifest says.
        AssetBundle.LoadFromFile(layout.BundlePath("render/shaders"));
        AssetBundle.LoadFromFile(layout.BundlePath("shaders/culling"));
        AssetBundle.LoadFromFile(layout.BundlePath("shaders/terrain"));
        AssetBundle.LoadFromFile(layout.BundlePath("render/textures"));
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("pipeline"))!;
        // Loading the config registers it and applies level 0, so Instance is set without a
        // further call.
        var config = bundle.LoadAsset<QualityConfig>("quality_config")!;
        Assert.Same(config, QualityConfig.Instance);
        Assert.Equal(["Perfect", "Good", "Normal", "Low"], config.levels.Select(l => l.Name));
        // Both lists are compared in order, because a level is addressed by its index: a swapped
        // entry would give a tier the wrong pipeline.
        Assert.Equal(
            [SRPQualityLevel.Perfect, SRPQualityLevel.Good, SRPQualityLevel.Normal, SRPQualityLevel.Low],
            config.levels.Select(l => l.renderPipeline!.quality.qualityLevel));

        // Level 0 is already applied and assigning it again would be no change, so the loop starts
        // at 1. It ends on level 3, whose skin weights are checked next.
        for (var level = 1; level < 4; level++)
        {
            QualityConfig.QualityLevel = level;
            Assert.Same(config.levels[level].renderPipeline, SRPEngine.GetPipelineAsset());
        }
        Assert.Equal(SkinWeights.TwoBones, QualitySettings.skinWeights);
        // The Low tier draws its main camera at 70 %; the two best tiers compute screen-space occlusion.
        Assert.Equal(RtDimensionSize.Percent70, config.levels[3].renderPipeline!.quality.mainCameraResolution);
        // A feature may be listed in the asset but switched off, so the check looks at useSSAO and
        // not just at the presence of SSAO.
        Assert.Equal([true, true, false, false], config.levels.Select(l => l.renderPipeline!.renderFeatures.OfType<SSAO>().Any(f => f.useSSAO)));
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error);
        QualitySettings.renderPipeline = null;
    }

    [Fact]
    public void A_level_whose_pipeline_asset_did_not_load_keeps_the_current_tier_with_one_error()
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "broken.bundle");
        // The second level names an asset the bundle does not contain, so its pipeline reference
        // cannot be resolved, while the first level is valid.
        new BundleWriter("broken")
            .AddSettings("assets/high.asset", "Tev.Rendering.SRP.TevRenderPipelineAsset", "{}")
            .AddSettings("assets/config.asset", "Vorlune.QualityConfig", """
                { "levels": [
                  { "name": "High", "renderPipeline": { "bundle": "broken", "asset": "assets/high.asset" } },
                  { "name": "Gone", "renderPipeline": { "bundle": "broken", "asset": "assets/gone.asset" } } ] }
                """)
            .Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // Loading the valid pipeline first gives the reference that must still be in use at the
        // end.
        var high = bundle.LoadAsset<TevRenderPipelineAsset>("assets/high.asset")!;
        bundle.LoadAsset<QualityConfig>("assets/config.asset");
        // The loader names the asset it could not find.
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("assets/gone.asset", StringComparison.Ordinal));
        var calls = 0;
        QualityConfig.ListenQualityChanged(() => calls++);

        // The level has no pipeline to switch to, so the change is refused as a whole: the number
        // goes back to 0 and the listeners are not told.
        QualityConfig.QualityLevel = 1;
        // Two frames run so that an error repeated in each frame would break the single-error
        // check below.
        host.Step();
        host.Step();

        Assert.Equal(0, QualityConfig.QualityLevel);
        Assert.Same(high, QualitySettings.renderPipeline);
        Assert.Equal(0, calls);
        Assert.Single(log.Lines, l => l.Type == LogType.Error);
        // The error quotes the level's name, which leads a reader to the faulty entry of the
        // table.
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Message.Contains("'Gone'", StringComparison.Ordinal));
        QualitySettings.renderPipeline = null;
    }

    /// <summary>A config loaded from a bundle as the game loads it: enabled once its values are in place.</summary>
    private QualityConfig NewConfig(out TevRenderPipelineAsset first, out TevRenderPipelineAsset second)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "quality.bundle");
        // High gives only its name and pipeline and otherwise relies on the defaults, while Low
        // sets its values explicitly so that a test can tell whether they were applied.
        new BundleWriter("quality")
            .AddSettings("assets/high.asset", "Tev.Rendering.SRP.TevRenderPipelineAsset", "{}")
            .AddSettings("assets/low.asset", "Tev.Rendering.SRP.TevRenderPipelineAsset", "{}")
            .AddSettings("assets/config.asset", "Vorlune.QualityConfig", """
                { "levels": [
                  { "name": "High", "renderPipeline": { "bundle": "quality", "asset": "assets/high.asset" } },
                  { "name": "Low", "renderPipeline": { "bundle": "quality", "asset": "assets/low.asset" }, "anisotropicFiltering": "Disable",
                    "antiAliasing": 2, "billboardsFaceCameraPosition": false, "blendWeights": "TwoBones", "vSyncCount": 0, "lodBias": 1,
                    "maximumLODLevel": 1, "particleRaycastBudget": 256, "maxQueuedFrames": 1, "asyncUploadBufferSize": 8,
                    "asyncUploadTimeSlice": 4, "realtimeReflectionProbes": true } ] }
                """)
            .Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        // The config refers to these same objects, so callers can compare them by reference with
        // what the engine uses.
        first = bundle.LoadAsset<TevRenderPipelineAsset>("assets/high.asset")!;
        second = bundle.LoadAsset<TevRenderPipelineAsset>("assets/low.asset")!;
        // Loaded last, since this call enables the config and applies its level; the engine
        // settings have changed by the time the method returns.
        var config = bundle.LoadAsset<QualityConfig>("assets/config.asset")!;
        // A key or reference that failed to load would be logged, so a faulty setup shows up here
        // and not as a puzzling failure in the calling test.
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Warning or LogType.Error);
        return config;
    }
}
