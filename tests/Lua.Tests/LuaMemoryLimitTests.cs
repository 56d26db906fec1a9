/*
 * Runs scripts against a state with a fixed memory budget and compares the count in MemoryUsed
 * with what the scripts hold. Going over the limit must appear as a LuaException, after which a
 * collection frees the garbage and the same state runs on.
 */
namespace Lua.Tests;

/// <summary>The state's memory limit: scripts that allocate without end get a script error and the state lives on.</summary>
public sealed class LuaMemoryLimitTests
{
    /// <summary>
    /// The rows reach the limit in different ways: many small tables, one string that doubles
    /// towards 2^40 bytes, and many separate strings in a growing array.
    /// </summary>
    [Theory]
    [InlineData("local t = {} for i = 1, 1e9 do t[i] = { i } end")]
    [InlineData("local s = 'x' for i = 1, 40 do s = s .. s end")]
    [InlineData("local t = {} for i = 1, 1e9 do t[#t + 1] = tostring(i) .. 'padding padding padding' end")]
    public void An_allocating_script_gets_not_enough_memory_and_the_state_stays_usable(string script)
    {
        using var state = new LuaState(memoryLimit: 64L * 1024 * 1024);

        var error = Assert.Throws<LuaException>(() => state.DoString(script));

        Assert.Contains("not enough memory", error.Message, StringComparison.Ordinal);
        Assert.True(state.MemoryUsed <= state.MemoryLimit);
        state.Gc(Native.LuaNative.LUA_GCCOLLECT);
        Assert.True(state.MemoryUsed < 32L * 1024 * 1024, $"{state.MemoryUsed} bytes are still held after a full collection");
        Assert.Equal(6.0, state.DoString("local t = { 1, 2, 3 } return t[1] + t[2] + t[3]")[0]);
    }

    [Fact]
    public void The_count_follows_the_heap_and_the_limit_can_be_raised()
    {
        // Building a string takes a scratch buffer of its size too.
        using var state = new LuaState(memoryLimit: 32L * 1024 * 1024);
        var before = state.MemoryUsed;
        state.DoString("BIG = string.rep('y', 8 * 1024 * 1024)");
        // The string takes 8 MiB and its scratch buffer up to as much again, which makes 16, and 1
        // MiB is left for the rest.
        Assert.InRange(state.MemoryUsed - before, 8L * 1024 * 1024, 17L * 1024 * 1024);
        // The 16 MiB result, a buffer of that size and the 8 MiB already held come to 40 MiB, over
        // the limit of 32 but well under the later 128.
        Assert.Throws<LuaException>(() => state.DoString("OTHER = BIG .. BIG"));

        state.MemoryLimit = 128L * 1024 * 1024;
        state.DoString("OTHER = BIG .. BIG");
        Assert.Equal((double)(16 * 1024 * 1024), state.DoString("return #OTHER")[0]);
    }
}
