/*
 * Starts Lua coroutines that call the wait helpers and checks in which frame each one continues.
 * The constructor registers the helpers with a host component and defines mark, which appends its
 * name and the current step number to a Lua table. Step raises that number and then runs one
 * frame; Marks reads the table back as strings such as "frame@1". Tests that look at frame numbers
 * must therefore advance through Step, not through host.Step directly.
 */
using System.Collections;
using Engine;
using Engine.Hosting;
using Lua.Binding;

namespace Lua.Tests.Binding;

/// <summary>The wait helpers of script routines, hosted on a component of a stepped engine.</summary>
[Collection("EngineLog")]
public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly BoundState s = new();
    private readonly EngineLogCapture log = new();
    /// <summary>
    /// Only a component for routines to run on; its Bind is never called, so its beat callbacks do
    /// nothing.
    /// </summary>
    private readonly BeatDriver routines;

    public CoroutineTests()
    {
        routines = new GameObject("routines").AddComponent<BeatDriver>();
        LuaCoroutine.Register(s.State, routines);
        s.State.DoString("step = 0 marks = {} function mark(name) marks[#marks + 1] = name .. '@' .. step end");
    }

    /// <summary>Runs frames one at a time, numbering them for the script's marks.</summary>
    private void Step(int frames, float delta = 1f / 60f)
    {
        for (var i = 0; i < frames; i++)
        {
            // Raised before the frame runs, so marks made in the first frame carry 1, and 0 means
            // the code ran before any frame.
            s.State["step"] = (double)s.State["step"]! + 1;
            host.Step(1, delta);
        }
    }

    public void Dispose()
    {
        log.Dispose();
        s.Dispose();
        host.Dispose();
    }

    private string[] Marks()
    {
        var marks = (LuaTable)s.State["marks"]!;
        return Enumerable.Range(1, marks.Length).Select(i => (string)marks[i]!).ToArray();
    }

    [Fact]
    public void A_routine_waits_frames_seconds_end_of_frame_and_fixed_steps()
    {
        s.State.DoString("""
            StartCoroutine(function()
              mark("start")
              Yield()
              mark("frame")
              WaitForSeconds(0.05)
              mark("seconds")
              WaitForEndOfFrame()
              mark("end of frame")
              WaitForFixedUpdate()
              mark("fixed")
            end)
            """);
        Step(10, 0.02f);
        var marks = Marks();
        Assert.Equal(["start", "frame", "seconds", "end of frame", "fixed"], marks.Select(m => m[..m.IndexOf('@')]));
        var frames = marks.Select(m => int.Parse(m[(m.IndexOf('@') + 1)..])).ToArray();
        // StartCoroutine runs the function at once up to its first wait, hence 0 for "start";
        // Yield continues in the next frame.
        Assert.Equal([0, 1], frames[..2]);
        // 0.05 s at 0.02 s a frame is over on the third frame after the wait began.
        Assert.Equal(frames[1] + 3, frames[2]);
        // The end of the frame in which the seconds ran out is still to come, so that wait
        // finishes within the same frame.
        Assert.Equal(frames[2], frames[3]);
        // The fixed steps of that frame are already over, so the last wait needs a later one.
        Assert.True(frames[4] > frames[3]);
    }

    [Fact]
    public void A_waiting_routine_can_be_stopped()
    {
        s.State.DoString("""
            co = StartCoroutine(function()
              WaitForSeconds(0.03)
              mark("after")
            end)
            """);
        // One 0.02 s frame leaves the 0.03 s wait unfinished, so the routine is stopped while it
        // is really waiting.
        Step(1, 0.02f);
        s.State.DoString("StopWaiting(co)");
        Step(5, 0.02f);
        Assert.Empty(Marks());
        // Stopping only means that nobody resumes the coroutine; it is not ended, so Lua still
        // calls it suspended.
        Assert.Equal("suspended", s.State.DoString("return coroutine.status(co)")[0]);
    }

    [Fact]
    public void A_wait_outside_a_coroutine_is_a_script_error()
    {
        // The chunk itself runs on the main Lua thread, where there is nothing to suspend.
        var error = Assert.Throws<LuaException>(() => s.State.DoString("WaitForSeconds(1)"));
        Assert.Contains("the wait helpers run inside a coroutine", error.Message);
    }

    [Fact]
    public void A_script_error_after_a_wait_is_logged()
    {
        s.State.DoString("StartCoroutine(function() Yield() error('routine failed') end)");
        // The error comes after DoString has returned, so no C# caller is left to catch it and the
        // log is where it shows.
        Step(3);
        Assert.Contains(log.Entries, e => e.Type == LogType.Error && e.Message.StartsWith("[LuaCoroutine]") && e.Message.Contains("routine failed"));
    }

    [Fact]
    public void A_wrapped_function_runs_as_an_engine_routine_one_step_a_frame()
    {
        var routine = (IEnumerator)s.State.DoString("""
            return WrapLuaCoroutine(function(a, b)
              mark("first " .. a .. b)
              coroutine.yield()
              mark("second")
            end, "x", "y")
            """)[0]!;
        routines.StartCoroutine(routine);
        Step(3);
        // The extra arguments of WrapLuaCoroutine become a and b. The first part runs inside
        // StartCoroutine, before any frame; the remaining frames add nothing once the function has
        // returned.
        Assert.Equal(["first xy@0", "second@1"], Marks());
    }
}
