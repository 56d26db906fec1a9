/*
 * Steps a headless host frame by frame and reads transforms, animation states and event calls back
 * to check legacy clip playback and the button's animation transition. Each test builds its own
 * host or UI fixture and disposes it at the end. Expected numbers follow from the frame length and
 * the curves, so a change to a Step count or a key changes the expected value too.
 */
using System.Numerics;
using Engine.Hosting;
using Engine.UI;
using Engine.Tests.UI;
using static Engine.Tests.Animation.AnimationFixtures;

namespace Engine.Tests.Animation;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, so engine-wide state such as InputState is
/// not touched by two of them at once.
/// </summary>
[Collection("Engine")]
public sealed class LegacyAnimationTests
{
    [Fact]
    public void Default_clip_plays_on_enable_speed_zero_freezes_and_stop_rewinds()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("door");
        // The object is inactive while the component gets its clip, so the enable below finds the
        // clip already set.
        go.SetActive(false);
        var animation = go.AddComponent<Engine.Animation>();
        animation.clip = Clip("open", "localPosition.y", AnimationCurve.Linear(0f, 0f, 10f, 10f), loop: false);

        go.SetActive(true);
        host.Step(6);
        Assert.True(animation.isPlaying);
        var moved = go.transform.localPosition.Y;
        // The curve rises one unit per second, so y equals the played time: six frames of 1/60 s
        // give 0.1.
        Assert.Equal(6f * host.FrameDelta, moved, 4);

        animation["open"]!.speed = 0f;
        host.Step(3);
        Assert.Equal(moved, go.transform.localPosition.Y, 5);

        animation.Stop();
        Assert.False(animation.IsPlaying("open"));
        // Stop rewinds the state but does not remove it, hence the clip count of 1 below.
        Assert.Equal(0f, animation["open"]!.time);
        Assert.Equal(1, animation.GetClipCount());
    }

    [Fact]
    public void Cross_fade_blends_two_states_and_a_once_clip_stops_at_its_end()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("lamp");
        var animation = go.AddComponent<Engine.Animation>();
        animation.playAutomatically = false;
        animation.AddClip(Clip("low", "localScale.x", AnimationCurve.Constant(0f, 1f, 1f)), "low");
        animation.AddClip(Clip("high", "localScale.x", AnimationCurve.Constant(0f, 0.1f, 3f), loop: false), "high");
        animation["high"]!.wrapMode = WrapMode.Once;

        animation.Play("low");
        host.Step();
        animation.CrossFade("high", 0.1f);
        // With "low" at 1 and "high" at 3, equal weights give 1 × 0.5 + 3 × 0.5 = 2.
        host.Step(3);

        // Three frames of 1/60 s into a 0.1 s fade: the "high" state weighs 0.5.
        Assert.Equal(2f, go.transform.localScale.X, 2);
        // Thirteen frames, about 0.22 s, are past both the fade and the 0.1 s clip, so neither
        // state plays and the scale keeps its last value, 3.
        host.Step(10);
        Assert.False(animation.IsPlaying("high"));
        Assert.False(animation.IsPlaying("low"));
        Assert.Equal(3f, go.transform.localScale.X, 4);
    }

    [Fact]
    public void Animation_events_reach_the_root_once_per_loop()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("walker");
        var listener = go.AddComponent<StepListener>();
        var clip = Clip("walk", "localPosition.z", AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        clip.AddEvent(new AnimationEvent { time = 0.25f, functionName = nameof(StepListener.Footstep), stringParameter = "left" });
        var animation = go.AddComponent<Engine.Animation>();
        animation.clip = clip;

        // Sixty frames are one second, two passes of the 0.5 s clip, so the event falls due at
        // 0.25 s and 0.75 s.
        host.Step(60);

        Assert.Equal(["left", "left"], listener.steps);
    }

    [Fact]
    public void Button_with_the_animation_transition_drives_the_animator_triggers()
    {
        using var ui = new UiFixture();
        var image = ui.Add<Image>("Button", new Vector2(100f, 100f));
        var button = image.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.Animation;
        var states = new[] { "Normal", "Highlighted", "Pressed", "Selected", "Disabled" };
        var controller = Controller(states.Select(s => State(s, Clip(s, "localScale.x", AnimationCurve.Constant(0f, 1f, 1f)))).ToArray());
        controller.parameters = states.Select(s => Parameter(s, AnimatorControllerParameterType.Trigger)).ToList();
        // Each any-state transition waits for the trigger named like its target, so the current
        // state's name tells which trigger the button set last.
        controller.layers[0].anyStateTransitions = states.Select(s => To(s, 0f, When(s))).ToList();
        var animator = image.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        ui.Step();

        InputState.MoveMouse(UiFixture.Screen(0f, 0f));
        ui.Step();
        InputState.PressMouseButton(0);
        ui.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Pressed"));

        InputState.ReleaseMouseButton(0);
        InputState.MoveMouse(UiFixture.Screen(400f, 300f));
        ui.Step(2);
        var current = animator.GetCurrentAnimatorStateInfo(0);
        // Either state is accepted, because a click can leave the button selected after the
        // pointer has gone.
        Assert.True(current.IsName("Normal") || current.IsName("Selected"), "the button left the pressed state");
        Assert.False(current.IsName("Pressed"));
    }

    public sealed class StepListener : MonoBehaviour
    {
        public readonly List<string> steps = new();

        public void Footstep(AnimationEvent e) => steps.Add(e.stringParameter);
    }
}
