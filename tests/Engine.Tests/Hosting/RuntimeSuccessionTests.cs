/*
 * Runs two runtimes in a row in one process and checks what crosses from one to the next. The
 * usual path is to set static state as the host, start a runtime, change that state or leave work
 * unfinished, dispose it, and then look at the statics both before and during the second runtime.
 * What the host set beforehand is mostly expected back, and what the runtime set, queued or
 * subscribed must be gone. As the state is process-wide, tests that set it up as a host also reset
 * it in a finally block.
 */
using System.Numerics;
using Engine.Collections;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Playables;
using Engine.Profiling;
using Engine.Rendering;
using Engine.Tests.Rendering.Renderers;

namespace Engine.Tests.Hosting;

/// <summary>Runtimes made one after the other in one process: the second starts from nothing the first left behind.</summary>
[Collection("Engine")]
public sealed class RuntimeSuccessionTests : IDisposable
{
    /// <summary>
    /// The worker count belongs to the process and not to a runtime, so the test class saves it and
    /// puts it back itself.
    /// </summary>
    private readonly int workersBefore = JobsUtility.JobWorkerCount;

    public void Dispose() => JobsUtility.JobWorkerCount = workersBefore;

    [Fact]
    public void The_second_runtime_sees_no_renderer_voice_graph_object_behaviour_clock_physics_setting_or_job_of_the_first()
    {
        JobsUtility.JobWorkerCount = 2;
        // Owned by the test and not by the first runtime, because the job writes into it while
        // that runtime shuts down and the values are read afterwards.
        using var written = new NativeArray<int>(4096, Allocator.Persistent);
        // Declared outside the using block so that the same handles and objects can be examined
        // after their runtime has ended.
        JobHandle job;
        MeshRenderer renderer;
        AudioSource source;
        PlayableGraph graph;
        Ticker ticker;
        GameObject kept;
        using (var first = new HeadlessHost())
        {
            // A kept object outlives scene loads; its looping sound is still ramping out when the runtime ends.
            kept = new GameObject("kept");
            Object.DontDestroyOnLoad(kept);
            (_, _, renderer) = RendererKit.MeshObject("drawn", RendererKit.Box(-Vector3.One, Vector3.One));
            source = kept.AddComponent<AudioSource>();
            source.clip = Tone();
            source.loop = true;
            source.Play();
            ticker = kept.AddComponent<Ticker>();
            kept.AddComponent<Camera>();
            graph = PlayableGraph.Create("left playing");
            graph.Play();
            // This draw is used up by the step below. The second one, queued after that step, has
            // no frame left to take it and must not turn up in the next runtime.
            Graphics.DrawMesh(RendererKit.Box(-Vector3.One, Vector3.One), Matrix4x4.Identity, RendererKit.Material("queued", Color.white), 0);
            Time.timeScale = 0.5f;
            Time.fixedDeltaTime = 0.05f;
            Engine.Physics.gravity = new Vector3(0f, -1f, 0f);
            Engine.Physics.queriesHitTriggers = false;
            first.Step();
            // These checks prove that the first runtime really had a renderer, a camera, a ticking
            // script and audible sound. Without them the zeros found later would prove nothing.
            Assert.True(RendererRegistry.Count >= 1);
            Assert.Equal(1, Camera.allCamerasCount);
            Assert.Equal(1, ticker.updates);
            Assert.True(Peak(Mix(0.05)) > 0.1f);
            Graphics.DrawMesh(RendererKit.Box(-Vector3.One, Vector3.One), Matrix4x4.Identity, RendererKit.Material("queued", Color.white), 0);
            // Staged, never handed over by a frame nor completed.
            job = new Fill { target = written, value = 7 }.Schedule(written.Length, 64);
        }

        using var second = new HeadlessHost();
        // The first runtime's job ran to its end before the second began.
        Assert.True(job.IsCompleted);
        // Nothing may wait for the second runtime's scheduler to pick it up.
        Assert.Equal(0, JobScheduler.StagedCount);
        job.Complete();
        // Every element is 7, so the shutdown ran the staged job and did not just drop it and mark
        // it complete.
        Assert.All(written.ToArray(), v => Assert.Equal(7, v));
        Assert.Equal(0, RendererRegistry.Count);
        Assert.Equal(0, Camera.allCamerasCount);
        Assert.False(RendererKit.IsListed(renderer));
        // An index of -1 goes with a renderer that is no longer listed. An old index left on it
        // could point at a renderer of the second runtime.
        Assert.Equal(-1, renderer.registryIndex);
        Assert.Equal(0f, Peak(Mix(0.05)));
        Assert.False(source.isPlaying);
        Assert.False(graph.IsValid());
        // Inactive objects are included, so a leftover cannot hide by being switched off.
        Assert.Empty(Object.FindObjectsOfType<GameObject>(includeInactive: true));
        Assert.True(kept == null);
        Assert.Equal(0, PlayerLoop.UpdateCount);
        Assert.Equal((0, 0.0, 1f), (Time.frameCount, Time.timeAsDouble, Time.timeScale));
        Assert.Equal(second.Runtime.Options.FixedDeltaTime, Time.fixedDeltaTime);
        // The first runtime left gravity at (0, -1, 0) and trigger hits off, so both settings have
        // to have been put back.
        Assert.Equal((Engine.Physics.DefaultGravity, true), (Engine.Physics.gravity, Engine.Physics.queriesHitTriggers));
        second.Step(3);
        // Still the single update from the first runtime, although three more frames have run.
        Assert.Equal(1, ticker.updates);
        Assert.Equal(0, RendererRegistry.Count);
    }

    [Fact]
    public void Input_gestures_and_log_of_a_runtime_end_with_it_and_the_host_keeps_what_it_set_up_before()
    {
        var hostLines = new List<string>();
        var runtimeLines = new List<string>();
        // Both handlers are kept in variables, as unsubscribing needs the same delegate that was
        // added.
        Debug.LogHandler hostHandler = (message, _, _) => hostLines.Add(message);
        Debug.LogHandler runtimeHandler = (message, _, _) => runtimeLines.Add(message);
        var taps = 0;
        Debug.logMessageReceived += hostHandler;
        try
        {
            InputState.TouchSupported = true;
            using (var first = new HeadlessHost())
            {
                // What the host set before the runtime started is the runtime's to start from.
                Assert.True(InputState.TouchSupported);
                Debug.Log("first");
                Debug.logMessageReceived += runtimeHandler;
                // Set after "first" is logged. From here on plain messages are filtered, so if the
                // filter outlived the runtime, "between" would not reach the host.
                Debug.filterLogType = LogType.Error;
                TouchGestures.SimpleTap += _ => taps++;
                // Pressed and never released, so the second runtime would read the key as held if
                // input state carried over.
                InputState.PressKey(KeyCode.A);
                TouchDriver.Step(first);
                Assert.True(Engine.Input.GetKey(KeyCode.A));
            }
            // Unlike the log handler, the touch switch does not come back: input ends the run
            // cleared, even where the host had set it.
            Assert.False(InputState.TouchSupported);
            Assert.Equal(LogType.Log, Debug.filterLogType);
            Debug.Log("between");

            using var second = new HeadlessHost();
            Debug.Log("second");
            Assert.False(Engine.Input.GetKey(KeyCode.A));
            var secondTaps = 0;
            TouchGestures.SimpleTap += _ => secondTaps++;
            using (var fingers = new TouchDriver())
            {
                fingers.Tap(new Vector2(10f, 10f));
                // The tap is played over these frames. It reaches the second runtime's handler
                // once, while the one subscribed in the first runtime stays silent.
                TouchDriver.Step(second, 4);
            }
            Assert.Equal((0, 1), (taps, secondTaps));
            Assert.Equal(["first", "between", "second"], hostLines);
            // The runtime's handler was added after "first", so it would only have lines if it had
            // lived on to "between" or "second".
            Assert.Empty(runtimeLines);
        }
        finally
        {
            Debug.logMessageReceived -= hostHandler;
            InputState.Reset();
        }
    }

    [Fact]
    public void A_runtime_disposes_its_pipeline_at_its_end_and_its_frame_listeners_and_readbacks_end_with_it()
    {
        var frames = 0;
        var readbacks = 0;
        RenderPipeline pipeline;
        // The buffer is the test's own and outlives the first runtime, so the pending readback
        // cannot vanish merely because its source was disposed.
        using var buffer = new ComputeBuffer(4, 4);
        using (var first = new HeadlessHost())
        {
            RenderPipelineManager.beginFrameRendering += (_, _) => frames++;
            first.Step();
            // Read after a step, because the pipeline is made with the first frame; the second
            // runtime has none until it is stepped.
            pipeline = RenderPipelineManager.currentPipeline!;
            Assert.False(pipeline.disposed);
            // Requested in the runtime's last frame: it would complete at the start of the next one.
            AsyncGPUReadback.Request(buffer, _ => readbacks++);
            Assert.Equal(1, AsyncGPUReadback.pendingCount);
        }
        // While the first runtime's device is still there, not when the next runtime starts.
        Assert.True(pipeline.disposed);
        Assert.Equal(1, frames);

        using var second = new HeadlessHost();
        Assert.Null(RenderPipelineManager.currentPipeline);
        Assert.Equal(0, AsyncGPUReadback.pendingCount);
        second.Step(2);
        // Two more frames ran and neither counter moved: the listener was removed, and the
        // readback was dropped without calling back.
        Assert.Equal((1, 0), (frames, readbacks));
        Assert.NotSame(pipeline, RenderPipelineManager.currentPipeline);
    }

    [Fact]
    public void The_second_runtime_starts_with_no_control_holding_the_mouse_or_keyboard_and_fresh_control_ids()
    {
        int firstId;
        using (new HeadlessHost())
        {
            // Ids are handed out from 1 upwards, so the mouse holder gets 1, the keyboard holder 2
            // and the next call 3.
            GUIUtility.hotControl = GUIUtility.GetControlID();
            GUIUtility.keyboardControl = GUIUtility.GetControlID();
            firstId = GUIUtility.GetControlID();
        }
        Assert.Equal(3, firstId);

        using var second = new HeadlessHost();
        // Zero means that no control holds either. A leftover 1 would match the first id given out
        // below and make that new control look held.
        Assert.Equal((0, 0), (GUIUtility.hotControl, GUIUtility.keyboardControl));
        Assert.Equal(1, GUIUtility.GetControlID());
    }

    [Fact]
    public void The_application_and_screen_a_host_set_up_carry_into_its_runtime_and_what_the_runtime_changed_ends_with_it()
    {
        var data = Path.Combine(Path.GetTempPath(), "succession-" + Guid.NewGuid().ToString("N"));
        var (hostQuits, runtimeQuits, hostSizes, runtimeSizes) = (0, 0, 0, 0);
        Action hostQuit = () => hostQuits++;
        Action<int, int> hostSize = (_, _) => hostSizes++;
        // Earlier tests may have changed these statics, so the host's part starts from the
        // defaults.
        Application.ResetForTests();
        Screen.ResetForTests();
        try
        {
            // What a window host does before it makes its runtime.
            Application.SetIdentity("Host", "Maker", "2.0");
            Application.isDevelopmentBuild = true;
            Application.quitting += hostQuit;
            // Set before the handler is added, so this change is not in the host's count.
            Screen.SetSize(800, 600);
            Screen.SetDpi(144f);
            Screen.sizeChanged += hostSize;
            // One device serves both runtimes, so it is declared outside their using blocks. Its
            // size differs from the host's 800 x 600 to show which of the two is in force.
            using var device = new NullGraphicsDevice(640, 480);
            using (var first = new EngineRuntime(new EngineOptions { DataPath = data }, device))
            {
                Assert.Equal(("Host", true, 800, 144f), (Application.productName, Application.isDevelopmentBuild, Screen.width, Screen.dpi));
                first.BootFromJson(HeadlessHost.EmptySceneJson);
                // The host's size held while the runtime was only constructed. Booting takes over
                // the device's 640 x 480, which is the first change the host hears.
                Assert.Equal((640, 1), (Screen.width, hostSizes));
                Assert.Equal(Path.GetFullPath(data), Application.persistentDataPath);
                Application.targetFrameRate = 30;
                Application.quitting += () => runtimeQuits++;
                Screen.sizeChanged += (_, _) => runtimeSizes++;
                Screen.orientation = ScreenOrientation.Portrait;
                Application.Quit(3);
                Assert.True(first.QuitRequested);
            }
            // The host reads the run's outcome; the rest is what it set up.
            Assert.Equal((1, 1), (hostQuits, runtimeQuits));
            // The quit request and exit code are left standing after the run so that the host can
            // read them. They are cleared by the time the second runtime has booted.
            Assert.Equal((true, 3), (Application.isQuitRequested, Application.exitCode));
            Assert.Equal(("Host", true, -1, false), (Application.productName, Application.isDevelopmentBuild, Application.targetFrameRate, Application.isPlaying));
            Assert.NotEqual(Path.GetFullPath(data), Application.persistentDataPath);
            // The size goes back to the host's without raising sizeChanged, as the final counts
            // show.
            Assert.Equal((800, 600, 144f, ScreenOrientation.LandscapeLeft), (Screen.width, Screen.height, Screen.dpi, Screen.orientation));

            using (var second = new EngineRuntime(new EngineOptions { DataPath = data }, device))
            {
                second.BootFromJson(HeadlessHost.EmptySceneJson);
                Assert.Equal((false, 0), (Application.isQuitRequested, Application.exitCode));
                Assert.False(second.QuitRequested);
                Screen.SetSize(320, 200);
            }
            // The second run raises quitting as its own; the first run's handlers are gone.
            Assert.Equal((2, 1), (hostQuits, runtimeQuits));
            // The host heard the first boot, the second boot and the change to 320 x 200, which
            // makes 3. The runtime's own handler came after the first boot and was gone before the
            // second, hence 0.
            Assert.Equal((3, 0), (hostSizes, runtimeSizes));
        }
        finally
        {
            Application.ResetForTests();
            Screen.ResetForTests();
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Quality_levels_graphics_choices_and_lighting_a_runtime_changed_end_with_it()
    {
        var (hostChanges, runtimeChanges, lightmapsVersion) = (0, 0, 0);
        Action<int, int> hostHandler = (_, _) => hostChanges++;
        // Puts the four static settings classes back to their defaults, so that the values
        // expected after the runtime depend only on the lines below.
        QualitySettings.ResetForTests();
        GraphicsSettings.Reset();
        RenderSettings.ResetForTests();
        LightmapSettings.ResetForTests();
        try
        {
            RenderSettings.fog = true;
            QualitySettings.SetQualityLevel(0);
            // Changes a value inside level 0, so the test can tell the level's own contents apart
            // from the choice of level.
            QualitySettings.shadowDistance = 40f;
            QualitySettings.activeQualityLevelChanged += hostHandler;
            GraphicsSettings.lightsUseLinearIntensity = true;
            using (new HeadlessHost())
            {
                Assert.Equal((0, 40f, true), (QualitySettings.GetQualityLevel(), QualitySettings.shadowDistance, GraphicsSettings.lightsUseLinearIntensity));
                // A level's values are the runtime's own copy.
                QualitySettings.shadowDistance = 5f;
                QualitySettings.activeQualityLevelChanged += (_, _) => runtimeChanges++;
                // Heard by the host's handler and the runtime's, once each. The host's own choice
                // of level 0 came before it subscribed and is not counted.
                QualitySettings.SetQualityLevel(2);
                GraphicsSettings.lightsUseLinearIntensity = false;
                GraphicsSettings.useScriptableRenderPipelineBatching = true;
                Assert.True(RenderSettings.fog);
                RenderSettings.fogDensity = 0.5f;
                LightmapSettings.lightmapsMode = LightmapsMode.CombinedDirectional;
                lightmapsVersion = LightmapSettings.lightmapsVersion;
            }
            // A reader's copy of the runtime's lightmaps is stale now.
            Assert.NotEqual(lightmapsVersion, LightmapSettings.lightmapsVersion);
            // Fog was switched on by the host and stays. The density and lightmap mode were
            // changed only inside the runtime, so they return to what they were before it.
            Assert.Equal((true, 0.01f, LightmapsMode.NonDirectional), (RenderSettings.fog, RenderSettings.fogDensity, LightmapSettings.lightmapsMode));
            // The counts are still 1 and 1, so going back from level 2 to level 0 at the end
            // raised no event.
            Assert.Equal((1, 1), (hostChanges, runtimeChanges));
            Assert.Equal((0, 40f), (QualitySettings.GetQualityLevel(), QualitySettings.shadowDistance));
            Assert.Equal((true, false), (GraphicsSettings.lightsUseLinearIntensity, GraphicsSettings.useScriptableRenderPipelineBatching));

            using (new HeadlessHost())
            {
                Assert.Equal((0, 40f), (QualitySettings.GetQualityLevel(), QualitySettings.shadowDistance));
                QualitySettings.SetQualityLevel(1);
            }
            // The level change in the second runtime reaches the host's handler alone.
            Assert.Equal((2, 1), (hostChanges, runtimeChanges));
        }
        finally
        {
            QualitySettings.ResetForTests();
            GraphicsSettings.Reset();
            RenderSettings.ResetForTests();
            LightmapSettings.ResetForTests();
        }
    }

    [Fact]
    public void Shader_globals_a_runtime_set_end_with_it_and_the_hosts_stay()
    {
        Shader.ResetGlobalResources();
        try
        {
            Shader.SetGlobalFloat("_HostValue", 2f);
            // The host's array is later overwritten at the same length, which would alter these
            // values if host and runtime shared one array.
            Shader.SetGlobalFloatArray("_HostArray", [1f, 2f]);
            Shader.EnableKeyword("HOST_KEY");
            int version;
            using (new HeadlessHost())
            {
                Assert.Equal((2f, true), (Shader.GetGlobalFloat("_HostValue"), Shader.IsKeywordEnabled("HOST_KEY")));
                // Same length: stored in place, in the runtime's own copy.
                Shader.SetGlobalFloatArray("_HostArray", [5f, 6f]);
                Shader.SetGlobalFloat("_HostValue", 3f);
                Shader.SetGlobalVector("_RunValue", Vector4.One);
                Shader.EnableKeyword("RUN_KEY");
                version = Shader.globalVersion;
            }
            // The version has to move when the host's values come back, or a reader that compares
            // versions would keep using the runtime's.
            Assert.NotEqual(version, Shader.globalVersion);
            Assert.Equal(2f, Shader.GetGlobalFloat("_HostValue"));
            Assert.Equal([1f, 2f], Shader.GetGlobalFloatArray("_HostArray")!);

            using var second = new HeadlessHost();
            // A vector global that is not set reads as zero, so this shows that _RunValue is gone,
            // while the host's keyword is still on in the second runtime.
            Assert.Equal((Vector4.Zero, false, true), (Shader.GetGlobalVector("_RunValue"), Shader.IsKeywordEnabled("RUN_KEY"), Shader.IsKeywordEnabled("HOST_KEY")));
        }
        finally
        {
            Shader.ResetGlobalResources();
        }
    }

    [Fact]
    public void Profiler_samples_and_buffer_scales_of_a_runtime_end_with_it_and_the_hosts_switch_carries_in()
    {
        // Switched on by the host before any runtime exists, so it should hold in both of them.
        Profiler.enabled = true;
        try
        {
            var sampler = CustomSampler.Create("first");
            using (new HeadlessHost())
            {
                Assert.True(Profiler.enabled);
                sampler.Begin();
                sampler.End();
                ScalableBufferManager.ResizeBuffers(0.5f, 0.5f);
                // No step is taken, so the sample belongs to the frame the runtime started in, and
                // the second runtime is at that same frame count when it is checked.
                Assert.Contains(Profiler.currentFrameSamples, s => s.name == "first");
            }
            // The same frame count again: the first runtime's record would read as this frame's.
            using var second = new HeadlessHost();
            Assert.True(Profiler.enabled);
            Assert.DoesNotContain(Profiler.currentFrameSamples, s => s.name == "first");
            Assert.Equal((1f, 1f), (ScalableBufferManager.widthScaleFactor, ScalableBufferManager.heightScaleFactor));
        }
        finally
        {
            // The profiler is static too: it is switched off and its records are cleared for the
            // tests that follow.
            Profiler.enabled = false;
            Profiler.Reset();
        }
    }

    private static AudioClip Tone()
    {
        var rate = AudioRenderer.SampleRate;
        // The sample count equals the rate, so the mono clip lasts one second and holds 440 whole
        // cycles. It therefore loops without a jump.
        var clip = AudioClip.Create("tone", rate, 1, rate, false);
        var samples = new float[rate];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = MathF.Sin(2 * MathF.PI * 440 * i / rate);
        clip.SetData(samples, 0);
        return clip;
    }

    private static float[] Mix(double seconds)
    {
        // Counts whole sample frames first and multiplies by the channels after, so the buffer
        // always ends on a full frame. At a rate of 48000 with two channels, 0.05 s would give
        // 2400 frames and 4800 floats.
        var output = new float[(int)(seconds * AudioRenderer.SampleRate) * AudioRenderer.Channels];
        AudioRenderer.Render(output);
        return output;
    }

    /// <summary>
    /// The largest absolute sample, so 0 means complete silence. Max throws on an empty array, so
    /// the mix must have at least one sample.
    /// </summary>
    private static float Peak(float[] output) => output.Max(MathF.Abs);

    private struct Fill : IJobParallelFor
    {
        public NativeArray<int> target;
        public int value;

        /// <summary>
        /// Each call writes only its own element, so batches on different workers do not touch each
        /// other. The struct is copied when scheduled, but its array still refers to the test's
        /// memory.
        /// </summary>
        public void Execute(int index) => target[index] = value;
    }

    public sealed class Ticker : MonoBehaviour
    {
        /// <summary>
        /// Remains readable after the component is destroyed, which is how the test sees that no
        /// later frame updated it.
        /// </summary>
        public int updates;

        protected override void Update() => updates++;
    }
}
