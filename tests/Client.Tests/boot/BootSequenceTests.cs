/*
 * Boots a real package on the headless host and judges the client by what it leaves behind: log
 * lines, script globals and engine settings. A test builds its package first, since booting
 * without one throws, then calls Boot to stop before the first frame or Run to step frames as
 * well. Start scripts record what they were called with in globals, which the test reads back
 * through the harness. The harness resets the process-wide client state on creation, boot and
 * disposal, so tests do not inherit each other's settings.
 */
using Engine;

namespace Client.Tests.Boot;

/// <summary>The boot component's wake-up, start and frame steps, seen from outside.</summary>
[Collection("Engine")]
public sealed class BootSequenceTests : IDisposable
{
    /// <summary>
    /// The beats are tables made callable through __call, and they and the functions store their
    /// arguments in globals for the tests to read. Collectgarbage and GetMainRoleLevel return fixed
    /// numbers that can be recognised on the C# side.
    /// </summary>
    private const string CountingStartup = """
        UpdateBeat = setmetatable({}, { __call = function(_, dt, unscaled) LAST_DT = dt; LAST_UNSCALED = unscaled end })
        LateUpdateBeat = setmetatable({}, { __call = function() end })
        FixedUpdateBeat = setmetatable({}, { __call = function() end })
        FRAMES = 0
        function GameUpdate() FRAMES = FRAMES + 1 end
        function GameFocus(hasFocus) FOCUS = hasFocus end
        function GamePause(paused) PAUSED = paused end
        function Collectgarbage(option) COLLECTED = option return 42 end
        function GetMainRoleLevel() return 17 end
        function GetDebugTrackback() return "trace" end
        SRPSceneLodManager = { LoadSceneLodResource = function() end }
        """;

    private readonly BootHarness boot = new();

    public void Dispose() => boot.Dispose();

    [Fact]
    public void Wake_start_and_start_script_are_logged_in_order_and_GameUpdate_runs_every_frame()
    {
        boot.Build(BootHarness.NewPackage(CountingStartup));
        boot.Run(3);

        var awake = boot.Log.IndexOf("game root awake");
        var start = boot.Log.IndexOf("gameroot start game");
        var script = boot.Log.IndexOf("lib/startup lua");
        // IndexOf gives -1 for a missing line, so awake >= 0 together with the two strict
        // comparisons proves that all three lines exist as well as their order.
        Assert.True(awake >= 0 && awake < start && start < script, boot.Log.All);

        // Counting from a reading taken after start-up keeps the check independent of the frame on
        // which GameUpdate was first called.
        var frames = (double)boot.Global("FRAMES")!;
        boot.Host!.Step(5);
        Assert.Equal(frames + 5, (double)boot.Global("FRAMES")!);
        Assert.Equal(1f / 60f, (double)boot.Global("LAST_DT")!, 5);
        Assert.Equal(1f / 60f, (double)boot.Global("LAST_UNSCALED")!, 5);
    }

    [Fact]
    public void The_start_script_sees_the_libraries_and_globals_of_the_state()
    {
        // The expressions are evaluated while the start script runs, so the globals hold what was
        // visible at that moment. SETUP_GONE is true only if both setup functions are already nil
        // by then.
        boot.Build(BootHarness.NewPackage(CountingStartup + """

            ASSETBUNDLE = GAME_ASSETBUNDLE
            ANDROID = PLATFORM_ANDROID
            CJSON = require("cjson").encode({ 1 })
            SAFE = type(require("cjson.safe"))
            SOCKET = type(require("socket.core"))
            STRUCT = struct.unpack("<i", struct.pack("<i", 7))
            PRINT = type(print_log) .. type(print_warning) .. type(print_error) .. type(c_print)
            SETUP_GONE = AddLuaBundle == nil and AddPackageLuaBundleHash == nil
            """));
        boot.Run(1);

        Assert.Equal(true, boot.Global("ASSETBUNDLE"));
        Assert.Equal(true, boot.Global("ANDROID"));
        Assert.Equal("[1]", boot.Global("CJSON"));
        Assert.Equal("table", boot.Global("SAFE"));
        Assert.Equal("table", boot.Global("SOCKET"));
        Assert.Equal(7.0, boot.Global("STRUCT"));
        Assert.Equal("functionfunctionfunctionfunction", boot.Global("PRINT"));
        Assert.Equal(true, boot.Global("SETUP_GONE"));
    }

    /// <summary>
    /// The long side shrinks by the same factor as the short one: 2560x1440 is scaled by 1080/1440
    /// = 0.75 to 1920x1080. A short side of exactly 1080 or less leaves the size alone. The size is
    /// checked before any frame is stepped.
    /// </summary>
    [Theory]
    [InlineData(2560, 1440, 1920, 1080)]
    [InlineData(2400, 1080, 2400, 1080)]
    [InlineData(1440, 2560, 1080, 1920)]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(1080, 1080, 1080, 1080)]
    public void The_short_side_of_the_screen_is_capped_at_1080(int width, int height, int expectedWidth, int expectedHeight)
    {
        boot.Build(BootHarness.NewPackage(CountingStartup));
        boot.Boot(width, height);

        Assert.Equal((expectedWidth, expectedHeight), (Screen.width, Screen.height));
    }

    [Fact]
    public void A_broken_start_script_is_logged_the_client_keeps_running_and_notices_do_nothing()
    {
        // The handlers are defined before the error is raised, so they do exist in the state;
        // FOCUS and PAUSED staying nil shows that the client did not bind them after the failure,
        // not that they were missing.
        boot.Build(BootHarness.NewPackage("""
            UpdateBeat = setmetatable({}, { __call = function() BEATS = (BEATS or 0) + 1 end })
            LateUpdateBeat = setmetatable({}, { __call = function() end })
            FixedUpdateBeat = setmetatable({}, { __call = function() end })
            function GameFocus(hasFocus) FOCUS = hasFocus end
            function GamePause(paused) PAUSED = paused end
            error("the start script broke")
            """));
        boot.Run(2);

        Assert.True(boot.Log.HasError("the start script broke"), boot.Log.All);
        Application.RaiseFocus(false);
        Application.RaisePause(true);
        boot.Host!.Step(3);
        Assert.Null(boot.Global("FOCUS"));
        Assert.Null(boot.Global("PAUSED"));
        Assert.Null(boot.Root.luaFocus);
        // The driver binds the beats the failed script had already made.
        Assert.True((double)boot.Global("BEATS")! >= 3);
    }

    [Fact]
    public void Focus_pause_and_low_memory_notices_reach_the_scripts()
    {
        boot.Build(BootHarness.NewPackage(CountingStartup));
        boot.Run(1);

        Application.RaiseFocus(false);
        Application.RaisePause(true);
        Application.RaiseLowMemory();

        Assert.Equal(false, boot.Global("FOCUS"));
        Assert.Equal(true, boot.Global("PAUSED"));
        // Has to be read before the next line, whose direct call overwrites COLLECTED with
        // "count".
        Assert.Equal("collect", boot.Global("COLLECTED"));
        Assert.Equal(42.0, boot.Root.Collectgarbage("count"));
        Assert.Equal(17, boot.Root.GetMainRoleLevel());
        // Only the ending comes from the script; the client puts its own text in front of it.
        Assert.EndsWith("   trace", boot.Root.GetDebugTrackback(), StringComparison.Ordinal);
    }

    [Fact]
    public void Entry_calls_without_their_script_functions_give_their_defaults()
    {
        // One callable table serves as all three beats, and none of the optional entry functions
        // is defined.
        boot.Build(BootHarness.NewPackage("""
            UpdateBeat = setmetatable({}, { __call = function() end })
            LateUpdateBeat = UpdateBeat
            FixedUpdateBeat = UpdateBeat
            SRPSceneLodManager = {}
            """));
        boot.Run(1);

        Assert.Equal(string.Empty, boot.Root.GetDebugTrackback());
        Assert.Equal(0.0, boot.Root.Collectgarbage("count"));
        Assert.Equal(0, boot.Root.GetMainRoleLevel());
        // These three return nothing to compare; the test passes as long as they and the
        // low-memory notice do not throw.
        boot.Root.ExecuteGm("gm");
        boot.Root.LuaConsoleGm("text");
        boot.Root.LuaPlayAudio("audio", "click");
        Application.RaiseLowMemory();
    }

    [Fact]
    public void The_loading_screen_is_made_from_its_template_once()
    {
        boot.Build(BootHarness.NewPackage(CountingStartup));
        boot.Run(1);

        var loading = GameObject.Find("Loading");
        Assert.NotNull(loading);
        Assert.Equal("Loading", loading.name);
        // The template is also named "Loading" but sits under the inactive "Templates" object, so
        // the activeInHierarchy test leaves only the copy made from it.
        Assert.Single(Engine.Object.FindObjectsOfType<Transform>(), t => t.gameObject.name == "Loading" && t.gameObject.activeInHierarchy);
    }

    [Fact]
    public void An_active_loading_screen_already_present_is_not_made_again()
    {
        // NewPackage uses the default scene, so a scene with an active loading object needs the
        // builder directly.
        boot.Build(new Engine.Assets.Building.PackageBuilder()
            .AddBuildScene("Boot", BootHarness.SceneJson(activeLoading: true))
            .AddScript("lib/startup.lua", CountingStartup));
        boot.Run(1);

        Assert.Single(Engine.Object.FindObjectsOfType<Transform>(), t => t.gameObject.name == "Loading" && t.gameObject.activeInHierarchy);
        Assert.DoesNotContain(Engine.Object.FindObjectsOfType<Transform>(), t => t.gameObject.name.Contains("(Clone)", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hot_fix_countdown_runs_out_on_the_thirtieth_frame()
    {
        boot.Build(BootHarness.NewPackage(CountingStartup));
        // Boot steps no frames, so the count starts at zero: the flag is still set after 29 frames
        // and cleared by the 30th.
        boot.Boot();
        boot.Host!.Step(29);
        Assert.True(boot.Root.startFixRequest);
        boot.Host.Step(1);
        Assert.False(boot.Root.startFixRequest);
    }

    [Fact]
    public void The_scene_lod_and_click_sound_hooks_are_handed_over()
    {
        boot.Build(BootHarness.NewPackage(CountingStartup + """

            function PlayAudio(bundleName, assetName) PLAYED = bundleName .. ":" .. assetName end
            """));
        boot.Run(1);

        Assert.NotNull(Tev.Rendering.SRP.SceneModule.SceneLodResourceManager.Instance.luaLoadSceneLodResource);
        // The start script's SRPSceneLodManager has a load function but no release function, so
        // only the load hook is filled in.
        Assert.Null(Tev.Rendering.SRP.SceneModule.SceneLodResourceManager.Instance.luaReleaseSceneLodResourceLoader);
        // The click goes through the hook to the script's PlayAudio, which joins the bundle and
        // asset names with a colon.
        Vorlune.ClickSound.OnClick!("ui/common", "click");
        Assert.Equal("ui/common:click", boot.Global("PLAYED"));
    }

    [Fact]
    public void Outside_a_development_build_only_errors_pass_the_log_filter()
    {
        // Making this second harness resets the shared state and turns the development flag off;
        // the field's harness is never booted here. The using disposes it before the test class
        // disposes its own.
        using var release = new BootHarness(development: false);
        release.Build(BootHarness.NewPackage(CountingStartup));
        release.Run(2);

        // The wake-up line gets through because it is logged before the filter is tightened; the
        // start line comes after and is dropped.
        Assert.True(release.Log.Has("game root awake"));
        Assert.False(release.Log.Has("gameroot start game"));
        Assert.Equal(LogType.Error, Debug.filterLogType);
        Assert.True(release.Log.Contains("model: "));
    }

    [Fact]
    public void The_event_systems_drag_threshold_is_set_to_18_pixels()
    {
        // The extra object's text starts with a comma because it is spliced in behind the last
        // element of the scene's object array.
        boot.Build(new Engine.Assets.Building.PackageBuilder()
            .AddBuildScene("Boot", BootHarness.SceneJson(extraObjects: """, { "name": "EventSystem", "components": [ { "type": "Engine.EventSystems.EventSystem" } ] }"""))
            .AddScript("lib/startup.lua", CountingStartup));
        boot.Run(1);

        Assert.Equal(18, Engine.EventSystems.EventSystem.current!.pixelDragThreshold);
    }

    [Fact]
    public void A_foldable_device_model_switches_multi_touch_off()
    {
        // The profile lives in the data folder, which a boot leaves in place. Booting sets
        // multi-touch back to true first, so the false below can only come from this start.
        boot.WriteProfile(new { deviceModel = "SM-F7210" });
        boot.Build(BootHarness.NewPackage(CountingStartup));
        boot.Run(1);

        Assert.True(boot.Log.Has("Contains: SM-F7210"), boot.Log.All);
        Assert.False(Input.multiTouchEnabled);
    }
}
