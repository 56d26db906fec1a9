/*
 * Drives a LuaLooper on a headless engine and checks what it calls in Lua each frame, and what it
 * does when those calls are missing or fail. Beats defines callable Lua tables that append a line
 * per call to the global CALLS. Add then creates the driver, host.Step runs frames, and the test
 * reads CALLS or the boot log. The script has to be loaded before the first step, because a driver
 * that misses a beat table removes itself.
 */
using Client.Tests.Boot;
using Engine;
using Engine.Hosting;
using Lua;

namespace Client.Tests.Script;

/// <summary>The per-frame script driver: beats, GameUpdate and their failures.</summary>
[Collection("Engine")]
public sealed class LuaLooperTests : IDisposable
{
    /// <summary>
    /// Lua passes a called table to __call as the first argument, so the recorder drops it and
    /// joins the rest with commas: two arguments of 0.25 give "update:0.25,0.25", none give
    /// "late:". CALLS is looked up at each call, so assigning a new table starts a new record.
    /// </summary>
    private const string Beats = """
        CALLS = {}
        local function record(name) return function(_, ...) CALLS[#CALLS + 1] = name .. ":" .. table.concat({ ... }, ",") end end
        UpdateBeat = setmetatable({}, { __call = record("update") })
        LateUpdateBeat = setmetatable({}, { __call = record("late") })
        FixedUpdateBeat = setmetatable({}, { __call = record("fixed") })
        """;

    private readonly HeadlessHost host = new();
    private readonly LuaState state = new();
    private readonly BootLog log = new();

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
        state.Dispose();
    }

    [Fact]
    public void Each_frame_runs_the_update_beat_then_GameUpdate_then_the_late_beat()
    {
        host.FrameDelta = 0.25f;
        state.DoString(Beats + """

            function GameUpdate() CALLS[#CALLS + 1] = "game" end
            """);
        var looper = Add();
        host.Step(1);
        // The first frame's calls are thrown away, so the record covers just the one frame stepped
        // next.
        state.DoString("CALLS = {}");

        host.Step(1);

        using var calls = state.GetTable("CALLS")!;
        var sequence = Enumerable.Range(1, calls.Length).Select(i => (string)calls[i]!).Where(c => !c.StartsWith("fixed", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["update:0.25,0.25", "game", "late:"], sequence);
        Assert.True(Engine.Object.IsAlive(looper));
    }

    [Fact]
    public void The_fixed_beat_gets_the_fixed_step()
    {
        state.DoString(Beats);
        Add();
        host.Step(3, 0.05f);

        using var calls = state.GetTable("CALLS")!;
        var fixedCalls = Enumerable.Range(1, calls.Length).Select(i => (string)calls[i]!).Where(c => c.StartsWith("fixed", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(fixedCalls);
        // The fixed step is the float nearest 0.02, widened to a double and written by Lua with 14
        // significant digits. The frame delta of 0.05 must not show up here.
        Assert.All(fixedCalls, c => Assert.Equal("fixed:0.019999999552965", c));
    }

    [Fact]
    public void Without_GameUpdate_the_beats_go_on()
    {
        state.DoString(Beats);
        Add();
        host.Step(3);

        using var calls = state.GetTable("CALLS")!;
        Assert.True(Enumerable.Range(1, calls.Length).Count(i => ((string)calls[i]!).StartsWith("update", StringComparison.Ordinal)) >= 3);
    }

    [Theory]
    [InlineData("UpdateBeat")]
    [InlineData("LateUpdateBeat")]
    [InlineData("FixedUpdateBeat")]
    public void A_missing_beat_table_makes_the_driver_remove_itself(string missing)
    {
        state.DoString(Beats + $"\n{missing} = nil\nfunction GameUpdate() RAN = true end");
        var looper = Add();

        host.Step(2);

        Assert.True(log.Contains($"Lua table {missing} not exists"), log.All);
        Assert.False(Engine.Object.IsAlive(looper));
        // RAN stays nil in all three cases, even for the late beat, so the tables are checked
        // before GameUpdate gets its first run.
        Assert.Null(state.GetGlobal("RAN"));
    }

    [Theory]
    [InlineData("UpdateBeat = setmetatable({}, { __call = function() FAILS = FAILS + 1; error('beat broke') end })", "UpdateBeat", "beat broke")]
    [InlineData("function GameUpdate() FAILS = FAILS + 1; error('update broke') end", "GameUpdate", "update broke")]
    public void A_step_failing_every_frame_is_logged_once_in_full_then_counted_once_a_second_and_the_rest_of_each_frame_runs(
        string failing, string step, string error)
    {
        // The failing piece is loaded last, so it replaces the beat or the GameUpdate defined
        // before it. REAL_ERROR keeps Lua's own error function for the restart further down.
        state.DoString(Beats + $$"""

            REAL_ERROR = error
            FAILS = 0
            UPDATES = 0
            function GameUpdate() UPDATES = UPDATES + 1 end
            {{failing}}
            """);
        Add();

        // Two and a half seconds of frames at 60 Hz on the stepped clock.
        host.Step(150);

        var lines = log.Lines.Where(l => l.Message.Contains(error, StringComparison.Ordinal)).Select(l => l.Message).ToArray();
        Assert.StartsWith($"[LuaLooper] {step} failed: ", lines[0], StringComparison.Ordinal);
        Assert.Contains("stack traceback:", lines[0], StringComparison.Ordinal);
        // One count line for each full second since the first.
        Assert.Equal(3, lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Matches(@$"^\[LuaLooper\] {step} failed: .*{error} \.\.\. repeated \d+ times$", l));
        Assert.DoesNotContain("stack traceback:", lines[1], StringComparison.Ordinal);
        using var calls = state.GetTable("CALLS")!;
        // The late beat follows both failing places in a frame, so a record for each of the 150
        // frames shows that a failure does not cut the frame short.
        Assert.True(Enumerable.Range(1, calls.Length).Count(i => ((string)calls[i]!).StartsWith("late", StringComparison.Ordinal)) >= 150);
        if (step != "GameUpdate")
            Assert.Equal(150.0, state.GetGlobal("UPDATES"));

        // It stops: the repeats not yet counted get their line a second after the last, and every failure is told.
        state.DoString("FAILS_AT_STOP = FAILS; error = function() end");
        // FAILS was copied before error became a no-op, because the failing function goes on
        // raising FAILS after that. Two seconds of frames leave room for the last count line and a
        // quiet second.
        host.Step(120);
        lines = log.Lines.Where(l => l.Message.Contains(error, StringComparison.Ordinal)).Select(l => l.Message).ToArray();
        var counted = lines.Skip(1).Sum(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @"repeated (\d+) times$").Groups[1].Value));
        // The full line stands for one failure and each count line for its number, so together
        // they equal the failures Lua counted.
        Assert.Equal((double)(1 + counted), state.GetGlobal("FAILS_AT_STOP"));

        Assert.Equal(4, lines.Length);

        // Back after a quiet second: in full again.
        state.DoString("error = REAL_ERROR");
        host.Step(1);
        lines = log.Lines.Where(l => l.Message.Contains(error, StringComparison.Ordinal)).Select(l => l.Message).ToArray();
        Assert.Equal(5, lines.Length);
        Assert.Contains("stack traceback:", lines[4], StringComparison.Ordinal);
    }

    [Fact]
    public void Different_errors_of_one_step_are_each_logged_in_full()
    {
        state.DoString(Beats + """

            N = 0
            function GameUpdate() N = N + 1; error(N % 2 == 0 and "even broke" or "odd broke") end
            """);
        Add();

        // Odd and even errors alternate, five of each, so a driver that remembered only the latest
        // error would log all ten in full. Ten frames last about a sixth of a second, too short
        // for a count line.
        host.Step(10);

        Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("even broke", StringComparison.Ordinal)));
        Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("odd broke", StringComparison.Ordinal)));
        Assert.All(log.Lines.Where(l => l.Message.Contains("broke", StringComparison.Ordinal)), l => Assert.Contains("stack traceback:", l.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void Destroying_the_driver_drops_its_state_and_references()
    {
        state.DoString(Beats);
        var looper = Add();
        host.Step(1);

        Engine.Object.DestroyImmediate(looper);

        Assert.Null(looper.luaState);
        Assert.Null(looper.UpdateEvent);
        // The state belongs to the test, so the driver lets go of it without disposing it.
        Assert.False(state.IsDisposed);
    }

    private LuaLooper Add()
    {
        var looper = new GameObject("Looper").AddComponent<LuaLooper>();
        looper.luaState = state;
        return looper;
    }
}
