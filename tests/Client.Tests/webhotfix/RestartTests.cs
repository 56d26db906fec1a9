/*
 * Restarts the game from Lua and from C#, and checks what Restart does at once and what shows only
 * after scene 0 has reloaded. The constructor hooks the Lua set-up so that scripts get a stop
 * counter and a minimal GameRoot, then builds the package; a test boots it, restarts and steps
 * four frames. Restart works through a fixed list of named steps, logs a step that throws and goes
 * on, and IsGameRestarting stays true until the reload is done. The hook and the counter are
 * static, so the constructor and Dispose must set and restore them around each test.
 */
using Client.Tests.Boot;
using Engine;
using Lua;

namespace Client.Tests.WebHotFix;

/// <summary>The restart from a script: GameStop once, a new boot component, guarded steps that log and go on.</summary>
[Collection("Engine")]
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// GameStop counts itself before it may throw, so a failing stop is counted too. FAIL_STOP is
    /// nil, and so false, until a test sets it.
    /// </summary>
    private const string Startup = """
        UpdateBeat = setmetatable({}, { __call = function() end })
        LateUpdateBeat = setmetatable({}, { __call = function() end })
        FixedUpdateBeat = setmetatable({}, { __call = function() end })
        function GameStop() __test_stopped() if FAIL_STOP then error("stop broke") end end
        """;

    /// <summary>
    /// Static, so it outlives a test object and has to be zeroed in the constructor.
    /// </summary>
    private static int stops;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the hook as it was before
    /// the test replaced it.
    /// </summary>
    private readonly Action<LuaState>? previous = LuaBindingHooks.Register;
    private readonly BootHarness boot = new();

    public RestartTests()
    {
        stops = 0;
        var before = previous;
        // Stand-in for the generated class glue: just enough of GameRoot for a script to restart.
        LuaBindingHooks.Register = state =>
        {
            // The earlier hook goes first, so the nil check below adds the small GameRoot only
            // where that hook left none.
            before?.Invoke(state);
            state.RegisterFunction("__test_stopped", _ =>
            {
                stops++;
                return 0;
            });
            state.RegisterFunction("__test_restart", _ =>
            {
                GameRoot.Instance!.Restart();
                return 0;
            });
            // Answers only the key "Instance", with a table whose Restart ignores the self
            // argument that a colon call passes.
            state.DoString("""
                if GameRoot == nil then
                  GameRoot = setmetatable({}, { __index = function(_, k)
                    if k == "Instance" then return { Restart = function() __test_restart() end } end
                  end })
                end
                """);
        };
        // Built after the hook is set, so a Lua state made from here on gets the test functions.
        boot.Build(BootHarness.NewPackage(Startup));
    }

    public void Dispose()
    {
        // Without this, the static hook would carry over into later tests.
        LuaBindingHooks.Register = previous;
        boot.Dispose();
    }

    [Fact]
    public void A_script_restart_calls_GameStop_once_and_a_new_boot_component_wakes()
    {
        boot.Run(2);
        // boot.Root gives the current component, so the first one must be kept here for the
        // comparison after the reload.
        var first = boot.Root;
        boot.Root.LuaState!.DoString("GameRoot.Instance:Restart()");
        Assert.True(GameRoot.IsGameRestarting);
        boot.Host!.Step(4);

        Assert.Equal(1, stops);
        Assert.Equal(2, boot.Log.CountContaining("game root awake"));
        Assert.False(GameRoot.IsGameRestarting);
        Assert.NotSame(first, boot.Root);
        Assert.NotNull(boot.Root.LuaState);
    }

    [Fact]
    public void A_failing_GameStop_is_logged_and_the_restart_still_reloads()
    {
        boot.Run(2);
        boot.Root.LuaState!.DoString("FAIL_STOP = true");
        boot.Root.Restart();
        boot.Host!.Step(4);

        // The Lua error ends up as the luaLoader step's log entry and goes no further, so the
        // reload still takes place.
        Assert.True(boot.Log.HasError("luaLoader Restart Exception : "), boot.Log.All);
        Assert.Equal(2, boot.Log.CountContaining("game root awake"));
        Assert.False(GameRoot.IsGameRestarting);
    }

    [Fact]
    public void A_manager_that_throws_is_logged_with_its_name_and_later_steps_run()
    {
        boot.Run(2);
        var ran = new List<string>();
        // The probe is given each step's name, which lets it record the order and make one chosen
        // step fail. An exception thrown here is logged as that step's own.
        GameRoot.restartStepProbe = step =>
        {
            ran.Add(step);
            if (step == "MaterialMgr")
                throw new InvalidOperationException("boom");
        };
        // Gives the HighQualityShadows step something to clear. It comes after the failing
        // MaterialMgr, so the empty list below shows that later steps do their real work.
        var actor = new Engine.GameObject("Actor").AddComponent<ActorRender>();
        actor.AddHighQualityShadow();
        boot.Root.Restart();
        Assert.Empty(Tev.Rendering.SRP.HighQualityShadows.actorRenders);

        Assert.True(boot.Log.HasError("MaterialMgr Restart Exception : boom"), boot.Log.All);
        // The order is fixed by this list. MaterialMgr is in it because the probe records before
        // it throws, and the twelve steps after it still follow.
        Assert.Equal(
            ["ClearColor", "SRPManager", "luaLoader", "Tweening", "OverrideOrderGroupMgr", "MaterialMgr", "CameraCullObjMgr", "FontTextureReBuild", "EffectOrderGroup",
             "GPUInstancingOrderGroup", "PhysicsMgr", "MoveableObject", "RichTextGroup", "DownloadBufferMgr", "SafeAreaAdpater", "HighQualityShadows", "RuntimeGUIMgr", "Object.Destroy"],
            ran);
        boot.Host!.Step(4);
        Assert.Equal(2, boot.Log.CountContaining("game root awake"));
    }

    [Fact]
    public void The_restart_resets_the_order_groups_and_the_rich_text_pool_and_blanks_the_frames_until_scene_0_is_back()
    {
        boot.Run(2);
        // The values are set away from zero and empty, so a reset that missed one of them would
        // show.
        EffectOrderGroup.curOrder = 7;
        EffectOrderGroup.groupOrder["fx"] = 3;
        GPUInstancingOrderGroup.curOrder = 4;
        GPUInstancingOrderGroup.groupOrder["grass"] = 1;
        var pool = new GameObject("RichTextPool");
        RichTextGroup.SetPool(pool.transform, _ => { });
        RichTextGroup.TextChache.Add(new GameObject("text"));
        RichTextGroup.NewLineCache.Add(new GameObject("br"));
        Assert.False(Engine.Rendering.BuiltinForwardPipeline.clearOnly);

        boot.Root.Restart();

        // No frame has been stepped yet: the resets happen inside Restart itself, while clearOnly
        // stays on until the reload.
        Assert.True(Engine.Rendering.BuiltinForwardPipeline.clearOnly);
        Assert.Equal((0, 0, 0, 0), (EffectOrderGroup.curOrder, EffectOrderGroup.groupOrder.Count, GPUInstancingOrderGroup.curOrder, GPUInstancingOrderGroup.groupOrder.Count));
        Assert.Null(RichTextGroup.PoolTransform);
        Assert.Null(RichTextGroup.BackPoolCallback);
        Assert.Empty(RichTextGroup.TextChache);
        Assert.Empty(RichTextGroup.NewLineCache);
        boot.Host!.Step(4);
        Assert.False(GameRoot.IsGameRestarting);
        Assert.False(Engine.Rendering.BuiltinForwardPipeline.clearOnly);
    }

    [Fact]
    public void A_restart_before_any_game_started_still_reloads_scene_0()
    {
        boot.Boot();
        // With the runtime GUI forced open, the frame below passes without a game starting, which
        // leaves LuaState null for the restart.
        RuntimeGUIMgr.Instance.ForceOpen();
        boot.Host!.Step(1);
        Assert.Null(boot.Root.LuaState);

        boot.Root.Restart();
        boot.Host.Step(4);

        // Without a Lua state there is no GameStop to call, and the restart has to get past that
        // step all the same.
        Assert.Equal(0, stops);
        Assert.Equal(2, boot.Log.CountContaining("game root awake"));
        Assert.False(GameRoot.IsGameRestarting);
    }
}
