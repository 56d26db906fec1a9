/*
 * Checks when coroutines, waits, async scene loads and Invoke calls run within a frame and what
 * ends them. The constructor builds a host and one Runner, and each host.Step plays a frame.
 * Routines and the Runner's callbacks append to the same steps list, so its order is the order of
 * execution and its counts tell how often a routine was resumed. Wait and Forever supply the
 * routines that many of the tests share.
 */
using System.Collections;
using Engine.Hosting;
using Engine.SceneManagement;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class CoroutineTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly List<string> steps = new();
    private readonly Runner runner;

    public CoroutineTests()
    {
        CallLog.Clear();
        host = new HeadlessHost();
        runner = new GameObject("runner").AddComponent<Runner>();
        // Swapping in the test's list puts Update and LateUpdate entries among those of the
        // routines; tests that compare the whole list must expect them or filter them out.
        runner.steps = steps;
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void First_step_runs_inside_start_coroutine_and_null_resumes_next_frame_after_update()
    {
        runner.StartCoroutine(Routine());
        Assert.Equal(["step 0"], steps);

        host.Step();
        // The resumed step falls between Update and LateUpdate of the same frame.
        Assert.Equal(["step 0", "Update 0", "step 1", "LateUpdate 0"], steps);

        IEnumerator Routine()
        {
            steps.Add("step 0");
            yield return null;
            steps.Add("step 1");
        }
    }

    [Fact]
    public void Seconds_wait_follows_scaled_time_and_real_wait_does_not()
    {
        var scaledDone = -1;
        var realDone = -1;
        Time.timeScale = 0.5f;
        runner.StartCoroutine(Wait(new WaitForSeconds(1f), () => scaledDone = Time.frameCount));
        runner.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => realDone = Time.frameCount));

        host.Step(130);

        // 60 frames of 1/60 s are one real second; at half speed one scaled second takes twice as many.
        Assert.InRange(realDone, 59, 61);
        Assert.InRange(scaledDone, 119, 121);
    }

    [Fact]
    public void Real_wait_runs_while_scaled_time_is_stopped()
    {
        var done = false;
        Time.timeScale = 0f;
        runner.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f), () => done = true));
        // This wait is shorter than one frame, so it would end at once if scaled time moved at
        // all.
        runner.StartCoroutine(Wait(new WaitForSeconds(0.01f), () => steps.Add("scaled wait ended")));
        // 29 frames of 1/60 s are about 0.483 s, just short of the half second; the jump in
        // RealTime below then carries the wait past its end.
        host.Step(29);
        Assert.False(done);
        host.RealTime += 1.0;
        host.Step();
        Assert.True(done);
        Assert.DoesNotContain("scaled wait ended", steps);
    }

    [Fact]
    public void Routine_stops_with_its_component_and_with_its_object_deactivated()
    {
        // Both components sit on one object, so destroying the first must end only "a", while
        // deactivating the object ends "b".
        var other = runner.gameObject.AddComponent<Runner>();
        other.steps = steps;
        runner.StartCoroutine(Forever("a"));
        other.StartCoroutine(Forever("b"));
        host.Step(2);

        Object.Destroy(runner);
        host.Step(2);
        // Switching the object straight back on shows that deactivation ends a routine for good;
        // if it only paused, "b" would go on counting in the next two frames.
        runner.gameObject.SetActive(false);
        runner.gameObject.SetActive(true);
        host.Step(2);

        // The destroyed component's routine still steps in the frame it is destroyed at the end of.
        Assert.Equal(4, steps.Count(s => s == "a"));
        // One entry at the start and one for each of the four frames before deactivation make 5;
        // "a" misses the last of those frames and gets 4.
        Assert.Equal(5, steps.Count(s => s == "b"));
        Assert.Contains("finally a", steps);
        Assert.Contains("finally b", steps);
    }

    [Fact]
    public void Stop_by_handle_by_enumerator_and_all()
    {
        var byHandle = runner.StartCoroutine(Forever("h"));
        var enumerator = Forever("e");
        runner.StartCoroutine(enumerator);
        runner.StartCoroutine(Forever("x"));
        // Both are stopped before any frame runs, so "h" and "e" keep just the entry made inside
        // StartCoroutine, while "x" gets 1 + 2 = 3.
        runner.StopCoroutine(byHandle);
        runner.StopCoroutine(enumerator);
        host.Step(2);
        runner.StopAllCoroutines();
        host.Step(2);

        Assert.Equal(1, steps.Count(s => s == "h"));
        Assert.Equal(1, steps.Count(s => s == "e"));
        Assert.Equal(3, steps.Count(s => s == "x"));
        Assert.True(byHandle.isDone);
    }

    [Fact]
    public void Routine_that_stops_itself_ends_cleanly()
    {
        Coroutine? self = null;
        self = runner.StartCoroutine(StopsItself());
        host.Step(3);
        Assert.Equal(["before", "finally"], steps.Where(s => !s.StartsWith("Update") && !s.StartsWith("LateUpdate")));

        IEnumerator StopsItself()
        {
            try
            {
                // The first part of the body runs inside StartCoroutine, before its result is
                // assigned; waiting a frame makes sure self is set when it is used.
                yield return null;
                steps.Add("before");
                // The iterator is stopped while it is running, so it still goes on to the next
                // yield; it is ended there, which runs the finally block but not the line after
                // the yield.
                runner.StopCoroutine(self);
                yield return null;
                steps.Add("after");
            }
            finally
            {
                steps.Add("finally");
            }
        }
    }

    [Fact]
    public void Nested_enumerators_and_routines_resume_their_caller()
    {
        runner.StartCoroutine(Outer());
        host.Step(5);
        Assert.Equal(["outer start", "inner 0", "inner 1", "child 0", "child 1", "outer end"], steps.Where(s => !s.Contains("Update")));

        IEnumerator Outer()
        {
            steps.Add("outer start");
            // A yielded enumerator is run in place without StartCoroutine, whereas the next line
            // waits on a routine started in its own right. Both must finish before the caller goes
            // on.
            yield return Inner();
            yield return runner.StartCoroutine(Child());
            steps.Add("outer end");
        }

        IEnumerator Inner()
        {
            steps.Add("inner 0");
            yield return null;
            steps.Add("inner 1");
        }

        IEnumerator Child()
        {
            steps.Add("child 0");
            yield return null;
            steps.Add("child 1");
        }
    }

    [Fact]
    public void End_of_frame_resumes_after_rendering_and_fixed_wait_after_a_fixed_step()
    {
        var clearsAtEnd = -1;
        var fixedSeen = false;
        runner.StartCoroutine(EndOfFrame());
        runner.StartCoroutine(Fixed());
        host.Step();
        // The count is already 1 when the routine resumes, so the frame's clear came first; -1
        // would mean it never resumed.
        Assert.Equal(1, clearsAtEnd);
        Assert.Equal(1, host.Device.ClearCount);
        Assert.False(fixedSeen);
        host.Step();
        Assert.True(fixedSeen);

        IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            clearsAtEnd = host.Device.ClearCount;
        }

        IEnumerator Fixed()
        {
            yield return new WaitForFixedUpdate();
            // Storing the flag and not just true makes the test fail if the routine is resumed
            // outside a fixed step.
            fixedSeen = Time.inFixedTimeStep;
        }
    }

    [Fact]
    public void Custom_waits_and_predicates()
    {
        var flag = false;
        // Three reads of keepWaiting return true and the fourth returns false, so the wait still
        // holds after two frames and is over after four.
        var counter = new Countdown(3);
        runner.StartCoroutine(Wait(new WaitUntil(() => flag), () => steps.Add("until")));
        // This waits while the flag is unset, so setting it once releases both predicates in the
        // same frame.
        runner.StartCoroutine(Wait(new WaitWhile(() => !flag), () => steps.Add("while")));
        runner.StartCoroutine(Wait(counter, () => steps.Add("custom")));
        host.Step(2);
        Assert.DoesNotContain("until", steps);
        Assert.DoesNotContain("custom", steps);
        host.Step(2);
        Assert.Contains("custom", steps);
        flag = true;
        host.Step();
        Assert.Contains("until", steps);
        Assert.Contains("while", steps);
    }

    [Fact]
    public void Exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var log = new LogCapture();
        runner.StartCoroutine(Throws());
        runner.StartCoroutine(Forever("ok"));
        host.Step(2);
        Assert.Contains(log.Entries, e => e.type == LogType.Exception && e.message.Contains("routine failed") && e.message.Contains("runner"));
        // The count of 1 + 2 = 3 shows that the other routine ran on in the frame of the exception
        // and after it.
        Assert.Equal(3, steps.Count(s => s == "ok"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        using var log = new LogCapture();
        runner.gameObject.SetActive(false);
        var handle = runner.StartCoroutine(Forever("never"));
        // The caller gets a finished handle and not null, and not even the part before the first
        // yield has run.
        Assert.True(handle.isDone);
        Assert.Empty(steps);
        Assert.Contains(log.Errors, e => e.Contains("inactive"));
    }

    [Fact]
    public void Async_scene_load_reports_progress_and_waits_for_activation()
    {
        var loaded = 0;
        SceneManager.sceneLoaded += (_, _) => loaded++;
        var operation = SceneManager.LoadSceneAsync(0);
        // With activation held back, progress stops at 0.9 and neither completed nor sceneLoaded
        // fires, however many frames pass.
        operation.allowSceneActivation = false;
        var completed = false;
        operation.completed += _ => completed = true;
        host.Step(3);
        Assert.False(operation.isDone);
        Assert.Equal(0.9f, operation.progress);
        Assert.Equal(0, loaded);

        operation.allowSceneActivation = true;
        host.Step();
        Assert.True(operation.isDone);
        Assert.True(completed);
        Assert.Equal(1f, operation.progress);
        Assert.Equal(1, loaded);
        // The reference itself is still set; the engine's equality reports an object as null once
        // it is destroyed, here with the scene that was replaced.
        Assert.True(runner == null);
    }

    [Fact]
    public void Routine_yielding_an_async_operation_resumes_when_it_is_done()
    {
        var kept = new GameObject("kept").AddComponent<Runner>();
        // The load destroys the objects of the old scene and their routines with them, so the
        // waiting routine needs an owner that survives it.
        Object.DontDestroyOnLoad(kept.gameObject);
        var doneAt = -1;
        kept.StartCoroutine(Load());
        host.Step(4);
        Assert.InRange(doneAt, 1, 3);

        IEnumerator Load()
        {
            yield return SceneManager.LoadSceneAsync(0);
            doneAt = Time.frameCount;
        }
    }

    [Fact]
    public void Invoke_calls_later_and_repeats_until_cancelled()
    {
        runner.Invoke(nameof(Runner.Ping), 0.1f);
        runner.InvokeRepeating(nameof(Runner.Pong), 0f, 0.25f);
        Assert.True(runner.IsInvoking(nameof(Runner.Ping)));
        // 60 frames are one second: "pong" is due at 0, 0.25, 0.5 and 0.75 s, and the call at 1 s
        // may fall on either side, hence 4 or 5. Calls that outlived the cancel would push the
        // count past 5 in the second run.
        host.Step(60);
        runner.CancelInvoke(nameof(Runner.Pong));
        host.Step(60);

        Assert.Equal(1, steps.Count(s => s == "ping"));
        Assert.InRange(steps.Count(s => s == "pong"), 4, 5);
        Assert.False(runner.IsInvoking());
    }

    private static IEnumerator Wait(object instruction, Action then)
    {
        yield return instruction;
        then();
    }

    /// <summary>
    /// Adds its name once inside StartCoroutine and once per resumed frame. The loop never ends by
    /// itself, so the "finally" entry appears only when the routine is stopped and its enumerator
    /// disposed.
    /// </summary>
    private IEnumerator Forever(string name)
    {
        try
        {
            while (true)
            {
                steps.Add(name);
                yield return null;
            }
        }
        finally
        {
            steps.Add("finally " + name);
        }
    }

    public sealed class Runner : MonoBehaviour
    {
        public List<string> steps = new();
        private int frame;

        public void Ping() => steps.Add("ping");

        public void Pong() => steps.Add("pong");

        protected override void Update() => steps.Add($"Update {frame}");

        /// <summary>
        /// The counter moves on here, after Update has used it, so both entries of a frame carry
        /// the same number.
        /// </summary>
        protected override void LateUpdate() => steps.Add($"LateUpdate {frame++}");
    }

    private sealed class Countdown(int frames) : CustomYieldInstruction
    {
        private int left = frames;

        /// <summary>
        /// Reading the property counts down, so the number of reads decides how long the wait
        /// lasts.
        /// </summary>
        public override bool keepWaiting => left-- > 0;
    }
}
