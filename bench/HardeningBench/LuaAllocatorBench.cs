using Lua;

namespace HardeningBench;

/// <summary>
/// A script that makes strings and tables as fast as it can, in a state with the memory limit (LuaJIT's allocator
/// behind the counter) and in one without (LuaJIT's allocator alone), the JIT on in both.
/// </summary>
internal static class LuaAllocatorBench
{
    private const string Script = """
        return function(n)
          local kept, total = {}, 0
          for i = 1, n do
            local name = "item" .. i
            kept[#kept + 1] = { name = name, value = i, tag = name .. "-" .. (i % 97), parts = { i, i + 1 } }
            if #kept >= 2000 then
              total = total + #kept
              kept = {}
            end
          end
          return total + #kept
        end
        """;

    private const int Iterations = 200_000;

    public static void Run(Reporter report)
    {
        using var limited = new LuaState();
        using var unlimited = new LuaState(memoryLimit: 0);
        using var limitedRun = (LuaFunction)limited.DoString(Script)[0]!;
        using var unlimitedRun = (LuaFunction)unlimited.DoString(Script)[0]!;
        double sink = 0;
        var (limitedMs, unlimitedMs) = Program.Compare(81, () => sink += (double)limitedRun.Call((object)Iterations)[0]!, () => sink += (double)unlimitedRun.Call((object)Iterations)[0]!);
        report($"allocation-heavy script with the memory limit ({Iterations} records)", limitedMs, "LuaJIT's own allocator", unlimitedMs, 1.05);
        GC.KeepAlive(sink);
    }
}
