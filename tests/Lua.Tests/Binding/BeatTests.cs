/*
 * Drives script listeners through whole engine frames: the constructor calls LuaBinding.Start,
 * Driver attaches a BeatDriver to a new GameObject, and host.Step runs frames whose callbacks
 * reach the Lua beat tables. Listeners record what they saw in Lua globals, which the test reads
 * back afterwards. The last two tests build a LuaState of their own, because they must set
 * something up before LuaBinding.Start runs. xUnit does not run classes of the EngineLog
 * collection in parallel with each other.
 */
using Engine;
using Engine.Hosting;
using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>The base script's beat tables driven from a component on a stepped engine.</summary>
[Collection("EngineLog")]
public sealed class BeatTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly BoundState s = new();
    private readonly EngineLogCapture log = new();

    public BeatTests()
    {
        LuaBinding.Start(s.State);
    }

    public void Dispose()
    {
        // Teardown goes in the reverse of the order the fields were created, so the state is gone
        // before its host.
        log.Dispose();
        s.Dispose();
        host.Dispose();
    }

    private BeatDriver Driver()
    {
        var driver = new GameObject("driver").AddComponent<BeatDriver>();
        driver.Bind(s.State);
        return driver;
    }

    [Fact]
    public void UpdateBeat_listeners_receive_frame_time_and_unscaled_frame_time_once_per_frame()
    {
        s.State.DoString("""
            calls = {}
            UpdateBeat:Add(function(dt, unscaled) calls[#calls + 1] = { dt, unscaled } end)
            """);
        Driver();
        // Half speed makes the two times differ: a 0.02 s frame is 0.01 s scaled and 0.02 s
        // unscaled.
        Time.timeScale = 0.5f;
        host.Step(3, 0.02f);
        var calls = (LuaTable)s.State["calls"]!;
        Assert.Equal(3, calls.Length);
        for (var i = 1; i <= 3; i++)
        {
            var call = (LuaTable)calls[i]!;
            Assert.Equal(0.01, (double)call[1]!, 5);
            Assert.Equal(0.02, (double)call[2]!, 5);
        }
    }

    [Fact]
    public void Listeners_with_a_self_are_called_with_it_and_removed_ones_are_not_called_again()
    {
        s.State.DoString("""
            seen = {}
            local counter = { name = "late" }
            function counter:Tick() seen[#seen + 1] = self.name end
            LateUpdateBeat:Add(counter.Tick, counter)
            local function once()
              seen[#seen + 1] = "once"
              UpdateBeat:Remove(once)
            end
            UpdateBeat:Add(once)
            function stop() LateUpdateBeat:Remove(counter.Tick, counter) end
            """);
        Driver();
        // Frame 1 gives "once" and "late"; frame 2 gives only "late", since once removed itself
        // while the beat was calling it.
        host.Step(2);
        s.State.DoString("stop()");
        // A third frame after stop() must add nothing to seen.
        host.Step(1);
        var seen = (LuaTable)s.State["seen"]!;
        Assert.Equal(["once", "late", "late"], Enumerable.Range(1, seen.Length).Select(i => (string)seen[i]!));
    }

    [Fact]
    public void A_failing_listener_ends_that_beat_and_the_next_frame_runs_again()
    {
        s.State.DoString("""
            frames = 0
            UpdateBeat:Add(function() frames = frames + 1 if frames == 1 then error("listener failed") end end)
            """);
        Driver();
        host.Step(3);
        // The count goes up before the error is raised, so 3 means the failing listener stayed
        // registered and was called in every frame.
        Assert.Equal(3.0, s.State["frames"]);
        // The or is part of the pattern, so the message check applies to both log types.
        Assert.Contains(log.Entries, e => e.Type is LogType.Error or LogType.Exception && e.Message.Contains("listener failed"));
    }

    [Fact]
    public void The_fixed_beat_gets_the_fixed_step()
    {
        s.State.DoString("steps = {} FixedUpdateBeat:Add(function(step) steps[#steps + 1] = step end)");
        Driver();
        Time.fixedDeltaTime = 0.01f;
        // A 0.05 s frame nominally holds five 0.01 s fixed steps; four are enough here, and the
        // listener must get the step length, not the frame's.
        host.Step(1, 0.05f);
        var steps = (LuaTable)s.State["steps"]!;
        Assert.True(steps.Length >= 4);
        Assert.Equal(0.01, (double)steps[1]!, 5);
    }

    [Fact]
    public void Beat_tables_that_exist_are_kept_and_a_missing_one_cannot_be_bound()
    {
        using var state = new LuaState();
        state.DoString("UpdateBeat = setmetatable({ own = true }, { __call = function(self, dt) self.dt = dt end })");
        LuaBinding.Start(state);
        Assert.Equal(true, state.DoString("return UpdateBeat.own")[0]);
        Assert.Equal("table", state.DoString("return type(LateUpdateBeat)")[0]);
        using (var beat = LuaBeatEvent.Bind(state, "UpdateBeat"))
            beat.Call(0.25f, 1f);
        // The handler declares only dt, so Lua drops the second argument. 0.25 is exact in float
        // and double, so no tolerance is needed.
        Assert.Equal(0.25, state.DoString("return UpdateBeat.dt")[0]);
        var error = Assert.Throws<LuaException>(() => LuaBeatEvent.Bind(state, "NoSuchBeat"));
        Assert.Equal("Lua table NoSuchBeat not exists", error.Message);
    }

    [Fact]
    public void The_base_script_is_read_through_the_state_loader_when_it_has_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lua-binding-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, LuaBinding.BaseScriptName), "UpdateBeat = 'from the loader'");
            // Scoped to the try block, so the state is disposed before finally deletes the folder
            // it searched.
            using var state = new LuaState();
            state.FileUtils.AddSearchPath(folder);
            LuaBinding.Start(state);
            Assert.Equal("from the loader", state["UpdateBeat"]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
