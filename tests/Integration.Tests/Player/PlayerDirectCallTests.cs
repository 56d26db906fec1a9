/*
 * Packs a start script that reads clock members in a hot loop, writes one of them, tries to write
 * a read-only one and prints a single tagged line with the results. The test runs the Player on it
 * and looks for that line, so one assertion covers the reads, the write and the refusal.
 */
namespace Integration.Tests.Player;

/// <summary>The clock's members that the client binds for direct calls, read and written by a start script in the real Player.</summary>
public sealed class PlayerDirectCallTests
{
    [Fact]
    public async Task A_start_script_reads_and_writes_the_directly_called_clock_in_a_compiled_loop()
    {
        using var package = new ScriptPackage("""
            local Time = Engine.Time
            local frame, sum = Time.frameCount, 0
            -- Long enough for LuaJIT to compile the loop, so the reads are direct calls from machine code.
            for i = 1, 1000 do
                sum = sum + Time.deltaTime * 0 + Time.unscaledTime * 0 + (Time.inFixedTimeStep and 2 or 1)
            end
            Time.fixedDeltaTime = 0.025
            local written = Time.fixedDeltaTime
            local ok, message = pcall(function() Time.frameCount = 3 end)
            print_log(string.format("[direct] %d %.3f %s %s %s", sum, written, tostring(Time.frameCount == frame),
                tostring(Time.timeAsDouble >= 0), tostring(not ok and message:find("read%-only") ~= nil)))
            Engine.Application.Quit()
            """);

        var run = await PlayerProcess.RunAsync(package.Args("--headless", "--frames", "600"));
        Assert.True(run.ExitCode == 0, run.ToString());
        // Outside a fixed step each pass adds 0 + 0 + 1, so 1000 passes give 1000; a pass that saw
        // inFixedTimeStep true would add 2.
        Assert.Contains("[direct] 1000 0.025 true true true", run.Output);
    }
}
