using Client.Tests.Boot;
using Engine;
using Engine.Hosting;
using Lua;

namespace Client.Tests.Script;

/// <summary>The per-frame script driver: beats, GameUpdate and their failures.</summary>
[Collection("Engine")]
public sealed class LuaLooperTests : IDisposable
{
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
        Assert.Null(state.GetGlobal("RAN"));
    }

    [Fact]
    public void A_beat_listener_failing_every_frame_is_logged_and_the_rest_of_each_frame_runs()
    {
        state.DoString(Beats + """

            UpdateBeat = setmetatable({}, { __call = function() error("beat broke") end })
            UPDATES = 0
            function GameUpdate() UPDATES = UPDATES + 1 end
            """);
        Add();

        host.Step(3);

        Assert.Equal(3, log.Lines.Count(l => l.Message.Contains("beat broke", StringComparison.Ordinal)));
        Assert.Equal(3.0, state.GetGlobal("UPDATES"));
        using var calls = state.GetTable("CALLS")!;
        Assert.True(Enumerable.Range(1, calls.Length).Count(i => ((string)calls[i]!).StartsWith("late", StringComparison.Ordinal)) >= 3);
    }

    [Fact]
    public void A_failing_GameUpdate_is_logged_each_frame_and_the_beats_go_on()
    {
        state.DoString(Beats + "\nfunction GameUpdate() error('update broke') end");
        Add();

        host.Step(2);

        Assert.Equal(2, log.Lines.Count(l => l.Message.Contains("update broke", StringComparison.Ordinal)));
        using var calls = state.GetTable("CALLS")!;
        Assert.True(Enumerable.Range(1, calls.Length).Count(i => ((string)calls[i]!).StartsWith("late", StringComparison.Ordinal)) >= 2);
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
        Assert.False(state.IsDisposed);
    }

    private LuaLooper Add()
    {
        var looper = new GameObject("Looper").AddComponent<LuaLooper>();
        looper.luaState = state;
        return looper;
    }
}
