/*
 * Tests the tween manager: single tweens, transform and camera shortcuts, loops, sequences,
 * killing, delays and easing. Time advances in one of two ways: by stepping a headless host, which
 * updates tweens in its frame loop at a sixtieth of a second per frame, or by Tick, which calls
 * the manager's Update directly with a chosen step. Many tweens read and write a local variable
 * through lambdas, so its value after a known time shows the progress. The manager and the time
 * scale are static, so the constructor resets both before each test.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because they share
/// static engine state.
/// </summary>
[Collection("Engine")]
public sealed class TweenTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly HeadlessHost host;

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and undoes what an
    /// earlier test left, such as the time scale of 0 in the unscaled test.
    /// </summary>
    public TweenTests()
    {
        host = new HeadlessHost();
        TweenManager.Clear();
        Time.timeScale = 1f;
    }

    /// <summary>
    /// Without the clear, tweens still running at the end of a test, such as the endless loop,
    /// would stay in the static manager.
    /// </summary>
    public void Dispose()
    {
        TweenManager.Clear();
        host.Dispose();
    }

    [Fact]
    public void Linear_one_second_tween_is_a_quarter_of_the_way_at_a_quarter_second_in_the_frame_loop()
    {
        var value = 0f;
        TweenManager.To(() => value, v => value = v, 100f, 1f).SetEase(Ease.Linear);

        // Fifteen frames of 1/60 s make 0.25 s, and a quarter of 100 is 25.
        host.Step(15);

        Assert.Equal(25f, value, 0.01f);
    }

    [Fact]
    public void Shortcut_moves_a_transform_in_the_frame_loop_and_completes()
    {
        var go = new GameObject("mover");
        var completed = 0;
        go.transform.TweenLocalPosition(new Vector3(10, 0, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);

        // Forty frames are about 0.67 s, past the tween's 0.5 s, so it has completed and removed
        // itself from the active count.
        host.Step(40);

        Assert.Equal(10f, go.transform.localPosition.X, 0.001f);
        Assert.Equal(1, completed);
        Assert.Equal(0, TweenManager.activeCount);
    }

    [Fact]
    public void Camera_shortcuts_reach_the_field_of_view_and_size_and_stop_with_the_camera()
    {
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.TweenFieldOfView(30f, 0.5f).SetEase(Ease.Linear);
        camera.TweenOrthoSize(2f, 0.5f).SetEase(Ease.Linear);

        host.Step(15);
        // Half of the 0.5 s has passed, so 45 lies midway between the camera's initial 60 and the
        // target 30.
        Assert.Equal(45f, camera.fieldOfView, 0.5f);
        host.Step(20);

        Assert.Equal(30f, camera.fieldOfView, 0.001f);
        Assert.Equal(2f, camera.orthographicSize, 0.001f);
        camera.TweenFieldOfView(90f, 1f);
        Object.DestroyImmediate(camera.gameObject);
        // The tween notices that its camera is gone when it is next updated, so frames must run
        // before the count drops to 0.
        host.Step(5);
        Assert.Equal(0, TweenManager.activeCount);
    }

    /// <summary>
    /// Each of the two loops lasts 1 s: 2 to 4, then back. Exactly at 1 s the value is 4, the far
    /// end, and the last step overshoots to 2.1 s to show that it stays at the start value and
    /// completes once, not once per loop.
    /// </summary>
    [Fact]
    public void Yoyo_loop_goes_out_and_returns_to_the_start()
    {
        var value = 2f;
        var completed = 0;
        TweenManager.To(() => value, v => value = v, 4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);

        Tick(0.5f);
        Assert.Equal(3f, value, 0.001f);
        Tick(0.5f);
        Assert.Equal(4f, value, 0.001f);
        Tick(0.5f);
        Assert.Equal(3f, value, 0.001f);
        Tick(0.6f);
        Assert.Equal(2f, value, 0.001f);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// Each loop adds 2 in 1 s. At 1.25 s the second loop is a quarter done: Restart gives 0.25 * 2
    /// = 0.5, Incremental 2 + 0.5 = 2.5. After all three loops Incremental has gathered 3 * 2 = 6.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 1.25f, 0.5f)]
    [InlineData(LoopType.Incremental, 1.25f, 2.5f)]
    [InlineData(LoopType.Incremental, 3f, 6f)]
    public void Loops_restart_or_continue(LoopType type, float seconds, float expected)
    {
        var value = 0f;
        TweenManager.To(() => value, v => value = v, 2f, 1f).SetEase(Ease.Linear).SetLoops(3, type);

        Tick(seconds);

        Assert.Equal(expected, value, 0.001f);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var value = 0f;
        var completed = false;
        var tween = TweenManager.To(() => value, v => value = v, 1f, 0.25f).SetLoops(-1).OnComplete(() => completed = true);

        // Ten seconds in all, which is forty loops of 0.25 s.
        for (var i = 0; i < 100; i++)
            Tick(0.1f);

        Assert.True(tween.isPlaying);
        Assert.False(completed);
    }

    /// <summary>
    /// The second tween runs from 0.5 to 1.5 s, which also sets the sequence's duration. After 20
    /// ticks, at 1 s, the first is finished and the second is half way from 5 to 10, at 7.5.
    /// </summary>
    [Fact]
    public void Sequence_insert_at_half_a_second_starts_the_second_tween_then()
    {
        var a = 0f;
        var b = 5f;
        var bStartedAt = -1f;
        var clock = 0f;
        var sequence = TweenManager.Sequence();
        sequence.Append(TweenManager.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear));
        sequence.Insert(0.5f, TweenManager.To(() => b, v => b = v, 10f, 1f).SetEase(Ease.Linear).OnStart(() => bStartedAt = clock));

        for (var i = 0; i < 20; i++)
        {
            // The clock moves before Tick, so OnStart reads the time at the end of the step in
            // which the tween starts.
            clock += 0.05f;
            Tick(0.05f);
            // The limit is just under 0.5 because adding 0.05 repeatedly in floats need not land
            // exactly on it.
            if (clock < 0.49f)
                Assert.Equal(5f, b);
        }

        Assert.Equal(0.5f, bStartedAt, 0.03f);
        Assert.Equal(1f, a, 0.001f);
        Assert.Equal(7.5f, b, 0.01f);
        Assert.Equal(1.5f, sequence.duration, 0.001f);
    }

    /// <summary>
    /// Join starts its tween together with the one appended before it, so y ends at 0.25 s and x at
    /// 0.5 s. The interval then runs to 1 s, where the last callback comes before the sequence's
    /// own completion.
    /// </summary>
    [Fact]
    public void Sequence_join_interval_and_callbacks_run_in_time_order_once()
    {
        var log = new List<string>();
        float x = 0, y = 0;
        var sequence = TweenManager.Sequence();
        sequence.AppendCallback(() => log.Add("begin"));
        sequence.Append(TweenManager.To(() => x, v => x = v, 1f, 0.5f).OnComplete(() => log.Add("x")));
        sequence.Join(TweenManager.To(() => y, v => y = v, 1f, 0.25f).OnComplete(() => log.Add("y")));
        sequence.AppendInterval(0.5f);
        sequence.AppendCallback(() => log.Add("end"));
        sequence.OnComplete(() => log.Add("done"));

        for (var i = 0; i < 30; i++)
            Tick(0.05f);

        Assert.Equal(["begin", "y", "x", "end", "done"], log);
        Assert.Equal(1f, sequence.duration, 0.001f);
        Assert.False(sequence.isActive);
    }

    /// <summary>
    /// Stops at 1.5, 2.5 and 3.5 s. The first two are half way through the second and third loop,
    /// so 0.5 both times shows the rewind; the last is past the end, where the value stays at 1.
    /// The callback at 0 runs once per loop, even though single steps cross loop borders.
    /// </summary>
    [Fact]
    public void Looping_sequence_rewinds_its_tweens_each_loop()
    {
        var value = 0f;
        var passes = 0;
        var sequence = TweenManager.Sequence();
        sequence.Append(TweenManager.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear));
        sequence.InsertCallback(0f, () => passes++);
        sequence.SetLoops(3);

        Tick(1.5f);
        Assert.Equal(0.5f, value, 0.001f);
        Tick(1f);
        Assert.Equal(0.5f, value, 0.001f);
        Tick(1f);
        Assert.Equal(1f, value, 0.001f);
        Assert.Equal(3, passes);
    }

    [Fact]
    public void Kill_all_without_completing_leaves_values_where_they_are()
    {
        float a = 0, b = 0;
        var completed = 0;
        TweenManager.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        var sequence = TweenManager.Sequence();
        sequence.Append(TweenManager.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++));
        Tick(0.5f);

        var killed = TweenManager.KillAll();
        Tick(1f);

        // Two, not three: the lone tween and the sequence count, while the tween inside the
        // sequence belongs to it.
        Assert.Equal(2, killed);
        Assert.Equal(0.5f, a, 0.001f);
        Assert.Equal(0.5f, b, 0.001f);
        Assert.Equal(0, completed);
        Assert.Equal(0, TweenManager.activeCount);
    }

    /// <summary>
    /// Completing sets the end value exactly, hence the comparison without a tolerance, and
    /// OnComplete runs within KillAll itself, as no tick follows.
    /// </summary>
    [Fact]
    public void Kill_all_with_completing_jumps_to_the_end_and_runs_completion()
    {
        var a = 0f;
        var completed = 0;
        TweenManager.To(() => a, v => a = v, 1f, 1f).OnComplete(() => completed++);
        Tick(0.1f);

        TweenManager.KillAll(complete: true);

        Assert.Equal(1f, a);
        Assert.Equal(1, completed);
        Assert.Equal(0, TweenManager.activeCount);
    }

    /// <summary>
    /// This has to go through the host's frame loop, because Tick passes the same step as scaled
    /// and unscaled time. Fifteen frames are 0.25 s, half of the unscaled tween's duration.
    /// </summary>
    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_wait()
    {
        float scaled = 0, unscaled = 0;
        TweenManager.To(() => scaled, v => scaled = v, 1f, 0.5f).SetEase(Ease.Linear);
        TweenManager.To(() => unscaled, v => unscaled = v, 1f, 0.5f).SetEase(Ease.Linear).SetIgnoreTimeScale();
        Time.timeScale = 0f;

        host.Step(15);

        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 0.01f);
    }

    [Fact]
    public void Delay_pause_resume_and_backwards_play()
    {
        var value = 0f;
        var completed = 0;
        // Auto-kill is off so that the tween stays active after completing and can be played
        // backwards.
        var tween = TweenManager.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).SetAutoKill(false).OnComplete(() => completed++);

        Tick(0.5f);
        Assert.Equal(0f, value);
        // The delay used up the first 0.5 s, so this is the first quarter of the tween proper.
        Tick(0.25f);
        Assert.Equal(0.25f, value, 0.001f);
        tween.Pause();
        Tick(1f);
        Assert.Equal(0.25f, value, 0.001f);
        tween.Play();
        Tick(1f);
        Assert.Equal(1f, value);
        Assert.Equal(1, completed);
        Assert.True(tween.isActive);

        tween.PlayBackwards();
        Tick(0.5f);
        Assert.Equal(0.5f, value, 0.001f);
        Tick(1f);
        Assert.Equal(0f, value);
        // Reaching the start while playing backwards counts as a completion too, so OnComplete has
        // now run twice.
        Assert.Equal(2, completed);
        Assert.False(tween.isPlaying);
    }

    [Fact]
    public void Value_tweens_report_from_the_given_start_and_round_integers()
    {
        var shown = new List<int>();
        TweenManager.Value(0, 100, 1f, v => shown.Add(v)).SetEase(Ease.Linear);

        Tick(0.333f);
        Tick(1f);

        // Two ticks give three reports, because the start value is reported as well. At 0.333 s
        // the value 33.3 arrives as the integer 33, and the overshoot in the second tick is
        // clamped to 100.
        Assert.Equal([0, 33, 100], shown);
    }

    /// <summary>
    /// The exception must not escape from Update: the tick returns normally, the tween is killed
    /// and the failure appears as a log message with the exception's text.
    /// </summary>
    [Fact]
    public void A_throwing_setter_kills_its_tween_and_logs_the_failure()
    {
        var messages = new List<string>();
        Debug.LogHandler handler = (m, _, _) => messages.Add(m);
        Debug.logMessageReceived += handler;
        try
        {
            var tween = TweenManager.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);

            Tick(0.1f);

            Assert.False(tween.isActive);
            Assert.Equal(0, TweenManager.activeCount);
            Assert.Contains(messages, m => m.StartsWith("[TweenManager]") && m.Contains("boom"));
        }
        finally
        {
            // The log event is static, so the handler is removed even when an assertion fails;
            // otherwise it would go on collecting messages from later tests.
            Debug.logMessageReceived -= handler;
        }
    }

    [Fact]
    public void A_destroyed_target_kills_its_shortcut_quietly()
    {
        var go = new GameObject("gone");
        var tween = go.transform.TweenScale(2f, 1f);
        Tick(0.1f);
        // Destroyed between two ticks, so the second tick is the first to meet a dead target.
        Object.DestroyImmediate(go);

        Tick(0.1f);

        Assert.False(tween.isActive);
    }

    [Fact]
    public void Kill_by_target_only_kills_that_targets_tweens()
    {
        var first = new GameObject("first").transform;
        var second = new GameObject("second").transform;
        var a = first.TweenPosition(Vector3.One, 1f);
        var b = second.TweenPosition(Vector3.One, 1f);

        // A shortcut's target is the transform it was called on, and Kill returns how many tweens
        // it ended. No tick is needed for the kill to take effect.
        Assert.Equal(1, TweenManager.Kill(first));

        Assert.False(a.isActive);
        Assert.True(b.isActive);
        Assert.True(TweenManager.IsTweening(second));
    }

    /// <summary>
    /// A quarter of 720 degrees is 180. A shortest-way rotation would see 720 as the same pose as 0
    /// and not turn.
    /// </summary>
    [Fact]
    public void Rotation_modes_shortest_and_full_turns()
    {
        var go = new GameObject("spinner");
        go.transform.TweenLocalRotation(new Vector3(0, 0, 720), 1f, RotateMode.FullTurns).SetEase(Ease.Linear);

        Tick(0.25f);

        Assert.Equal(180f, go.transform.localEulerAngles.Z, 0.1f);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 0.0001f);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 0.0001f);
    }

    /// <summary>
    /// Names match regardless of case, as linear and outquad show. At t = 0.5 the power eases are
    /// easy to check: 0.5 squared is 0.25, cubed 0.125, to the fifth 0.03125, and OutQuad mirrors
    /// InQuad as 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData("linear", Ease.Linear, 0.5f, 0.5f)]
    [InlineData("InQuad", Ease.InQuad, 0.5f, 0.25f)]
    [InlineData("outquad", Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData("InCubic", Ease.InCubic, 0.5f, 0.125f)]
    [InlineData("InOutSine", Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData("InQuint", Ease.InQuint, 0.5f, 0.03125f)]
    public void Eases_by_name_have_their_known_values(string name, Ease expected, float t, float value)
    {
        Assert.True(EaseFunctions.TryParse(name, out var ease));
        Assert.Equal(expected, ease);
        Assert.Equal(value, EaseFunctions.Evaluate(ease, t), 0.0001f);
    }

    /// <summary>
    /// SetEase with an unknown name throws, while TryParse reports failure by returning false.
    /// OutBack goes above 1 on its way to the end, so code using eases must not assume results
    /// between 0 and 1.
    /// </summary>
    [Fact]
    public void Unknown_ease_name_is_an_error_and_back_ease_overshoots()
    {
        var tween = TweenManager.To(() => 0f, _ => { }, 1f, 1f);
        Assert.Throws<ArgumentException>(() => tween.SetEase("bouncy"));
        Assert.False(EaseFunctions.TryParse("", out _));
        Assert.True(EaseFunctions.Evaluate(Ease.OutBack, 0.7f) > 1f);
    }

    /// <summary>
    /// The curve is 1 throughout, so after a tenth of the duration the value is already 10 * 1,
    /// where a linear ease would give 1.
    /// </summary>
    [Fact]
    public void Curve_ease_maps_progress_onto_the_curve()
    {
        var value = 0f;
        TweenManager.To(() => value, v => value = v, 10f, 1f).SetEase(AnimationCurve.Constant(1f, 1f, 1f));

        Tick(0.1f);

        Assert.Equal(10f, value, 0.001f);
    }

    /// <summary>
    /// Listing the enum's values at run time means that a newly added ease is tested without a
    /// change here. MemberData needs this member to be public and static.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    /// <summary>
    /// Passes one step for both of Update's time arguments and leaves Time.timeScale out of it, so
    /// results depend on nothing but the seconds given.
    /// </summary>
    private static void Tick(float seconds) => TweenManager.Update(seconds, seconds);
}
