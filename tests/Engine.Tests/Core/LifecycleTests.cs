/*
 * Pins down the order and timing of component callbacks, from Awake to OnDestroy, and the clock,
 * scene loading and component rules around them. Most tests attach a Recorder, step the headless
 * host by whole frames and compare the static CallLog with an expected list. Work can be injected
 * into a frame through Recorder.onUpdate, which shows what is done at once and what waits for the
 * frame's end. Expected lists are ordered, so a change in callback order fails them even if the
 * same calls are made.
 */
using Engine.Hosting;
using Engine.SceneManagement;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host;

    /// <summary>
    /// The log is static and outlives a test, so it is emptied before the host starts; otherwise
    /// calls from an earlier test would count in this one.
    /// </summary>
    public LifecycleTests()
    {
        CallLog.Clear();
        host = new HeadlessHost();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Added_component_wakes_at_once_then_starts_before_its_first_update()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any frame has run. Start waits for the
        // first step.
        Assert.Equal(["a.Awake", "a.OnEnable"], CallLog.Calls);

        host.Step();
        host.Step();

        // FixedUpdate is filtered out because it follows its own clock, so the number of calls in
        // a frame isn't fixed at one.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.Update", "a.LateUpdate"],
            CallLog.Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame()
    {
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.onUpdate = self =>
        {
            new GameObject("late").AddComponent<Recorder>();
            // The hook removes itself, so that the second step doesn't spawn another object named
            // "late" and mix its calls into the list.
            self.onUpdate = null;
        };
        host.Step();
        // The spawning frame gives the new component neither Start nor Update; both come in the
        // next frame.
        Assert.Equal(["late.Awake", "late.OnEnable"], CallLog.For("late"));

        host.Step();
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.Update", "late.LateUpdate"], CallLog.For("late").Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Inactive_object_wakes_when_first_activated_and_awake_runs_once()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        var recorder = go.AddComponent<Recorder>();
        host.Step();
        // Adding a component to an inactive object calls nothing, and neither does a frame.
        Assert.Empty(CallLog.Calls);

        // Switching on, off and on again before a step separates the callbacks: OnEnable comes
        // twice, Awake only at the first activation, and Start only once the frame runs.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        host.Step();

        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"],
            CallLog.Calls.Where(c => !c.EndsWith("FixedUpdate")));
        Assert.True(recorder.isActiveAndEnabled);
    }

    [Fact]
    public void Disabled_behaviour_wakes_but_does_not_start_until_enabled()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var recorder = child.AddComponent<Recorder>();
        // The component is disabled while its parent is still inactive, so it has not woken yet.
        // Activating the parent then gives Awake alone.
        recorder.enabled = false;
        parent.SetActive(true);
        host.Step();
        Assert.Equal(["c.Awake"], CallLog.Calls);

        recorder.enabled = true;
        host.Step();
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], CallLog.Calls.Where(c => !c.EndsWith("FixedUpdate")));

        // Switching off the parent disables the child's component but leaves the child's own flag
        // set, so activeSelf and activeInHierarchy differ.
        parent.SetActive(false);
        Assert.Equal("c.OnDisable", CallLog.Calls[^1]);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        var recorder = go.AddComponent<Recorder>();
        host.Step();
        CallLog.Clear();
        // Destroy is only a request here: the object still gets LateUpdate in this frame, then
        // OnDisable and OnDestroy at its end.
        recorder.onUpdate = self => Object.Destroy(self.gameObject);

        host.Step();

        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], CallLog.Calls.Where(c => !c.EndsWith("FixedUpdate")));
        // The == operator treats a destroyed engine object as null, although the variable still
        // holds a reference.
        Assert.True(go == null);
        Assert.True(recorder == null);
        Assert.False(Object.IsAlive(go));
        Assert.Empty(SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void Destroyed_object_compares_equal_to_null()
    {
        var go = new GameObject("a");
        object? boxedNull = null;
        Object.DestroyImmediate(go);
        Assert.True(go == null);
        Assert.False(go != null);
        Assert.True(go!.Equals(boxedNull));
        // This uses the conversion to bool, which is false for a destroyed object, in step with
        // ==.
        Assert.False(go);
        Assert.Equal("null", go.ToString());
        // The reference itself is still there; only the engine treats it as null.
        Assert.NotNull((object)go);
    }

    [Fact]
    public void Destroy_with_delay_waits_scaled_seconds()
    {
        var go = new GameObject("a");
        Object.Destroy(go, 0.5f);
        // A default step is 1/60 second. After 29 steps about 0.483 s have passed, less than 0.5;
        // after 31 it is about 0.517. The test doesn't check step 30, where rounding could decide
        // the result.
        host.Step(29);
        Assert.True(go != null);
        host.Step(2);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var go = new GameObject("a");
        var recorder = go.AddComponent<Recorder>();
        Object.Destroy(recorder);
        // Until the frame ends, a component marked for destruction can still be found on its
        // object.
        Assert.Same(recorder, go.GetComponent<Recorder>());
        host.Step();
        Assert.Null(go.GetComponent<Recorder>());
        Assert.True(go != null);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], CallLog.Calls.TakeLast(2));
    }

    [Fact]
    public void Transform_cannot_be_destroyed()
    {
        using var log = new LogCapture();
        var go = new GameObject("a");
        // A game object can't be without its transform, so the request is refused with an error
        // and the transform lives on.
        Object.DestroyImmediate(go.transform);
        Assert.True(go.transform != null);
        Assert.Contains(log.Errors, e => e.Contains("transform", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void Destroying_a_parent_tears_down_the_subtree_parents_first()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>();
        var child = new GameObject("c");
        child.AddComponent<Recorder>();
        child.transform.SetParent(parent.transform);
        CallLog.Clear();

        Object.DestroyImmediate(parent);

        // Teardown goes through the subtree twice: first OnDisable for parent and child, then
        // OnDestroy in the same order. During OnDisable no object of the subtree has had its
        // OnDestroy yet.
        Assert.Equal(["p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"], CallLog.Calls);
        Assert.True(child == null);
    }

    [Fact]
    public void Kept_object_survives_loading_scene_zero_and_the_rest_is_destroyed()
    {
        var kept = new GameObject("kept");
        kept.AddComponent<Recorder>();
        // The object moves into a separate scene named "DontDestroyOnLoad", which a Single load
        // doesn't clear.
        Object.DontDestroyOnLoad(kept);
        var lost = new GameObject("lost");
        lost.AddComponent<Recorder>();
        var loadedScenes = new List<(string, LoadSceneMode)>();
        SceneManager.sceneLoaded += (scene, mode) => loadedScenes.Add((scene.name, mode));
        host.Step();

        // Outside a frame the load is finished when the call returns, so the checks follow without
        // a step.
        SceneManager.LoadScene(0);

        Assert.True(kept != null);
        Assert.True(lost == null);
        Assert.Equal("DontDestroyOnLoad", kept.scene.name);
        Assert.Equal([("Main", LoadSceneMode.Single)], loadedScenes);
        Assert.DoesNotContain("kept.OnDestroy", CallLog.Calls);
        Assert.Contains("lost.OnDestroy", CallLog.Calls);
        Assert.Same(kept, GameObject.Find("kept"));
    }

    [Fact]
    public void Load_scene_called_during_a_frame_happens_at_its_end()
    {
        var go = new GameObject("a");
        var recorder = go.AddComponent<Recorder>();
        host.Step();
        CallLog.Clear();
        // Called inside a frame, the same load waits: LateUpdate still runs before the old scene
        // is torn down.
        recorder.onUpdate = _ => SceneManager.LoadScene(0);

        host.Step();

        Assert.Equal(["a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], CallLog.Calls.Where(c => !c.EndsWith("FixedUpdate")));
        Assert.True(go == null);
    }

    [Fact]
    public void Exception_in_a_callback_is_logged_with_the_object_name_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var bad = new GameObject("bad").AddComponent<Recorder>();
        // The throw must cost only the rest of this one callback. The other object's Update and
        // even this component's own LateUpdate are still expected.
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        new GameObject("good").AddComponent<Recorder>();

        host.Step();

        Assert.Contains(log.Entries, e => e.type == LogType.Exception && e.message.Contains("boom") && e.message.Contains("bad"));
        Assert.Contains("good.Update", CallLog.Calls);
        Assert.Contains("bad.LateUpdate", CallLog.Calls);
    }

    [Fact]
    public void Exception_in_awake_does_not_stop_other_components()
    {
        using var log = new LogCapture();
        var go = new GameObject("a");
        go.AddComponent<ThrowsInAwake>();
        go.AddComponent<Recorder>();
        Assert.Contains(log.Entries, e => e.type == LogType.Exception && e.message.Contains("awake failed"));
        // ThrowsInAwake failed first, yet the recorder added to the same object afterwards gets
        // its usual two calls.
        Assert.Equal(["a.Awake", "a.OnEnable"], CallLog.Calls);
    }

    [Fact]
    public void Disallowed_second_component_is_refused_and_required_ones_are_added()
    {
        using var log = new LogCapture();
        var go = new GameObject("a");
        Assert.NotNull(go.AddComponent<Single>());
        // The attribute on Single makes the second add return null with a logged error, so callers
        // of AddComponent must expect null.
        Assert.Null(go.AddComponent<Single>());
        Assert.Contains(log.Errors, e => e.Contains("Single"));
        Assert.Single(go.GetComponents<Single>());

        var needs = go.AddComponent<NeedsRecorder>();
        Assert.NotNull(needs);
        Assert.NotNull(go.GetComponent<Recorder>());
        // GetComponents lists components in the order they sit on the object, so a lower index
        // shows that the requirement was added first.
        Assert.True(Array.IndexOf(go.GetComponents<Component>(), go.GetComponent<Recorder>()) < Array.IndexOf(go.GetComponents<Component>(), needs));
    }

    [Fact]
    public void Requirements_of_a_type_and_its_bases_are_added_before_it_on_every_object()
    {
        // Two objects are used because the second add meets a type already handled once; its
        // requirements must be added again, not only on first use.
        foreach (var name in new[] { "first", "second" })
        {
            var go = new GameObject(name);
            var needs = go.AddComponent<NeedsThree>();
            Assert.NotNull(needs);
            var all = go.GetComponents<Component>();
            foreach (var required in new[] { typeof(Recorder), typeof(Single), typeof(Plain) })
            {
                var component = go.GetComponent(required);
                Assert.NotNull(component);
                Assert.True(Array.IndexOf(all, component) < Array.IndexOf(all, needs), $"{required.Name} on '{name}'");
            }
            // The five are Transform, Recorder, Single, Plain and NeedsThree. A higher count would
            // mean that a requirement was added twice.
            Assert.Equal(5, all.Length);
        }
    }

    [Fact]
    public void Parent_change_notice_reaches_the_moved_subtree()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.AddComponent<Recorder>();
        var c = new GameObject("c");
        c.AddComponent<Recorder>();
        c.transform.SetParent(b.transform);
        // Attaching c to b has sent a notice too, so it is dropped before the move under test.
        CallLog.Clear();

        b.transform.SetParent(a.transform);

        // The component on c is told as well, though its direct parent is still b, because
        // something above it changed.
        Assert.Equal(["b.OnTransformParentChanged", "c.OnTransformParentChanged"], CallLog.Calls);
    }

    [Fact]
    public void Application_notices_reach_enabled_behaviours_and_quit_comes_before_teardown()
    {
        new GameObject("a").AddComponent<Recorder>();
        var off = new GameObject("off").AddComponent<Recorder>();
        // Once disabled, this one gets no focus, pause or quit notice. It has already had its
        // OnDisable, so teardown gives it only OnDestroy.
        off.enabled = false;
        CallLog.Clear();

        Application.RaiseFocus(false);
        Application.RaisePause(true);
        // The host is shut down here so that the quit calls can be read; the class's own Dispose
        // runs later, so the host must accept a second Dispose.
        host.Dispose();

        Assert.Equal(["a.OnApplicationFocus(False)", "a.OnApplicationPause(True)", "a.OnApplicationQuit", "a.OnDisable", "a.OnDestroy", "off.OnDestroy"], CallLog.Calls);
    }

    [Fact]
    public void Fixed_steps_follow_the_fixed_clock_and_stop_when_time_is_paused()
    {
        var recorder = new GameObject("a").AddComponent<Recorder>();
        host.Step(60);
        // Sixty frames of 1/60 s make one second, and 50 fixed steps in it mean 0.02 s each.
        Assert.Equal(50, CallLog.Calls.Count(c => c == "a.FixedUpdate"));
        Assert.Equal(1f, Time.time, 3);

        CallLog.Clear();
        // With a time scale of 0 no scaled time builds up, so fixed steps stop. Frames still run:
        // 30 more updates, and 60 + 30 = 90 in the frame count.
        Time.timeScale = 0f;
        host.Step(30);
        Assert.DoesNotContain("a.FixedUpdate", CallLog.Calls);
        Assert.Equal(30, CallLog.Calls.Count(c => c == "a.Update"));
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 5);
        Assert.Equal(90, Time.frameCount);
        _ = recorder;
    }

    [Fact]
    public void Long_frame_is_cut_to_the_maximum_delta()
    {
        new GameObject("a").AddComponent<Recorder>();
        host.Step(1, 5f);
        Assert.Equal(Time.maximumDeltaTime, Time.deltaTime, 5);
        Assert.Equal(5f, Time.unscaledDeltaTime);
        // Fixed steps are fed from the cut delta. At 0.02 s each, 16 or 17 steps cover 0.32 to
        // 0.34 s, where the full 5 s would need 250. The range leaves room for rounding.
        Assert.InRange(CallLog.Calls.Count(c => c == "a.FixedUpdate"), 16, 17);
    }

    [Fact]
    public void Instance_ids_are_unique_and_new_objects_join_the_active_scene()
    {
        var a = new GameObject();
        var b = new GameObject("b");
        Assert.NotEqual(a.GetInstanceID(), b.GetInstanceID());
        // The transform has an id of its own, distinct from that of its object.
        Assert.NotEqual(a.GetInstanceID(), a.transform.GetInstanceID());
        Assert.Equal("New Game Object", a.name);
        Assert.Equal(SceneManager.GetActiveScene(), b.scene);
        Assert.Equal([a, b], SceneManager.GetActiveScene().GetRootGameObjects());
    }

    // What a component builds in OnEnable and tears down in OnDisable must see itself switched off in every OnDisable,
    // or it builds again on its way out.
    [Theory]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("object destroyed")]
    [InlineData("parent destroyed")]
    [InlineData("component destroyed")]
    public void Is_active_and_enabled_is_false_in_every_OnDisable(string how)
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var probe = child.AddComponent<EnabledProbe>();
        // Adding the probe enables it at once, so the list already holds one true before the case
        // under test runs.
        Assert.Equal([true], probe.Seen);

        switch (how)
        {
            case "disabled": probe.enabled = false; break;
            case "deactivated": child.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "object destroyed": Object.DestroyImmediate(child); break;
            case "parent destroyed": Object.DestroyImmediate(parent); break;
            case "component destroyed": Object.DestroyImmediate(probe); break;
        }

        // Exactly one false must follow: a true would mean the flag was still set during
        // OnDisable, and a further entry would mean an extra callback.
        Assert.Equal([true, false], probe.Seen);
    }

    /// <summary>Records isActiveAndEnabled in OnEnable and OnDisable.</summary>
    public sealed class EnabledProbe : MonoBehaviour
    {
        public List<bool> Seen { get; } = [];

        protected override void OnEnable() => Seen.Add(isActiveAndEnabled);

        protected override void OnDisable() => Seen.Add(isActiveAndEnabled);
    }

    [DisallowMultipleComponent]
    public sealed class Single : MonoBehaviour
    {
    }

    [RequireComponent(typeof(Recorder))]
    public sealed class NeedsRecorder : MonoBehaviour
    {
    }

    /// <summary>
    /// The requirement sits on the base class so that NeedsThree gets Recorder by inheritance and
    /// the other two from its own attribute.
    /// </summary>
    [RequireComponent(typeof(Recorder))]
    public class NeedsRecorderBase : MonoBehaviour
    {
    }

    [RequireComponent(typeof(Single), typeof(Plain))]
    public sealed class NeedsThree : NeedsRecorderBase
    {
    }

    public sealed class Plain : MonoBehaviour
    {
    }

    public sealed class ThrowsInAwake : MonoBehaviour
    {
        protected override void Awake() => throw new InvalidOperationException("awake failed");
    }
}
