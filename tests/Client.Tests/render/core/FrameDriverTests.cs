/*
 * Runs whole engine frames on a headless host with a TevRenderPipelineAsset as the default
 * pipeline, then reads what the frame left behind: profiler samples, item tables, camera flags,
 * global shader constants and allocated bytes. A test switches SRPEngine.isEngineRunning on,
 * creates cameras, registers small probe classes with Executers or Features, and calls host.Step.
 * The registries, profiling levels and render settings are static, so the constructor and Dispose
 * reset them around each test, and values they don't cover are restored in finally blocks.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Profiling;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Analyze;

namespace Client.Tests.Render.Core;

/// <summary>The frame driver run by the engine on the null device with a test pipeline asset.</summary>
[Collection("Engine")]
public sealed class FrameDriverTests : IDisposable
{
    /// <summary>
    /// The full order of the pipeline's items, without the "Inl_" prefix that their samples carry.
    /// Adding, removing or moving an item means changing this list.
    /// </summary>
    private static readonly string[] ItemOrder =
    [
        "HUDDraw", "Executers", "Features", "ShaderConstants", "RenderTarget", "Cullings", "ForwardLight", "MainShadowmap",
        "EarlyDrawPass", "DepthMap", "DrawPass", "PostProcessing",
    ];

    /// <summary>
    /// Field initialisers run in order, so the recorder is listening before the host starts up.
    /// </summary>
    private readonly EngineLogRecorder log = new();
    private readonly HeadlessHost host = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    /// <summary>
    /// Objects a test creates outside the host's own scene handling; Dispose destroys them.
    /// </summary>
    private readonly List<Engine.Object> made = [];

    public FrameDriverTests()
    {
        Executers.ResetForTests();
        Features.ResetForTests();
        SRPQualityManager.ResetForTests();
        Profilings.Reset();
        Profiler.Reset();
        // The driver copies the asset's level at the start of each frame, after the frame's first sample.
        Profilings.maxProfillingLevel = 2;
        asset.analyzeSetting.profillingLevel = 2;
        // Each test says whether the host runs; the start-up hook has started it with the host's first scene.
        SRPEngine.isEngineRunning = false;
        GraphicsSettings.defaultRenderPipeline = asset;
    }

    public void Dispose()
    {
        // The default pipeline is removed and one more frame is run before the cameras and targets
        // are destroyed, so the engine can let go of the pipeline while they still exist.
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        SRPEngine.isEngineRunning = false;
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        Executers.ResetForTests();
        Features.ResetForTests();
        Profilings.Reset();
        Profiler.enabled = false;
        host.Dispose();
        log.Dispose();
    }

    [Fact]
    public void Before_the_host_runs_a_frame_only_clears_to_black()
    {
        // Recording is on, so an empty sample list means that the driver did no sampled work, not
        // that nothing was listening.
        Profiler.enabled = true;
        var clears = host.Device.ClearCount;
        host.Step();
        Assert.True(host.Device.ClearCount > clears);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), host.Device.LastClearColor);
        Assert.Empty(Profiler.currentFrameSamples);

        SRPEngine.isEngineRunning = true;
        // The second case: the host runs, but a restarting game must also keep the frame free of
        // samples.
        GameRoot.IsGameRestarting = true;
        try
        {
            host.Step();
            Assert.Empty(Profiler.currentFrameSamples);
        }
        finally
        {
            // Dispose does not reset this static flag, so it is cleared here even when an
            // assertion fails.
            GameRoot.IsGameRestarting = false;
        }
    }

    [Fact]
    public void A_frame_without_cameras_walks_every_item_through_both_monitor_steps_in_order()
    {
        SRPEngine.isEngineRunning = true;
        Profiler.enabled = true;
        host.Step();

        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        var samples = Profiler.currentFrameSamples;
        // Samples form one flat list in which depth gives the nesting. Depth 1 entries before
        // "Inl_MonitorRenderEnd" belong to the begin step and those after it to the end step; with
        // no cameras there is nothing between the two.
        var begin = samples.TakeWhile(s => s.name != "Inl_MonitorRenderEnd").Where(s => s.depth == 1).Select(s => s.name).ToArray();
        var end = samples.SkipWhile(s => s.name != "Inl_MonitorRenderEnd").Where(s => s.depth == 1).Select(s => s.name).ToArray();
        var expected = ItemOrder.Select(n => "Inl_" + n).ToArray();
        Assert.Equal(expected, begin);
        // The end step walks the items in the same order as the begin step, not in reverse.
        Assert.Equal(expected, end);
        Assert.Equal(["Inl_MonitorRenderBegin", "Inl_MonitorRenderEnd"], samples.Where(s => s.depth == 0).Select(s => s.name));
    }

    [Fact]
    public void Without_item_samples_a_step_goes_to_the_items_that_act_at_it_and_the_registries_get_every_step()
    {
        SRPEngine.isEngineRunning = true;
        // Item samples are Level2, so a maximum of 1 turns them off. The asset is set as well
        // because its level is copied over the static one at each frame.
        Profilings.maxProfillingLevel = 1;
        asset.analyzeSetting.profillingLevel = 1;
        NewCamera("A", 0);
        var seen = new StepRecorder();
        Executers.Instance.AddExecuter(seen);
        var feature = new StepRecorder();
        // A new GameObject is untagged, so this feature applies to camera A.
        Features.Instance.AddFeature(feature, CameraTagFlag.Untagged, PassEvent.AfterRenderingOpaques);

        host.Step();

        var forward = Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline).forwardRender!;
        // Each list keeps the overall item order but holds just the items that act at that step.
        // HUDDraw, for example, appears at MonitorRenderBegin alone, and Cullings in none of the
        // five lists.
        Assert.Equal(["HUDDraw", "Executers", "Features", "ShaderConstants", "ForwardLight"], forward.ItemsAt(ProcessStep.MonitorRenderBegin));
        Assert.Equal(["Executers", "Features"], forward.ItemsAt(ProcessStep.CameraRenderBegin));
        Assert.Equal(
            ["Executers", "Features", "ShaderConstants", "ForwardLight", "MainShadowmap", "EarlyDrawPass", "DepthMap", "DrawPass", "PostProcessing"],
            forward.ItemsAt(ProcessStep.CameraRender));
        Assert.Equal(["Executers", "Features"], forward.ItemsAt(ProcessStep.CameraRenderEnd));
        Assert.Equal(["Executers", "Features", "RenderTarget"], forward.ItemsAt(ProcessStep.MonitorRenderEnd));
        // One camera gives one pass through the three camera steps, framed by the two monitor
        // steps.
        ProcessStep[] frame = [ProcessStep.MonitorRenderBegin, ProcessStep.CameraRenderBegin, ProcessStep.CameraRender, ProcessStep.CameraRenderEnd, ProcessStep.MonitorRenderEnd];
        Assert.Equal(frame, seen.Steps);
        Assert.Equal(frame, feature.Steps);
        // The table's walk keeps the constants the items set.
        Assert.NotEqual(Vector4.Zero, Shader.GetGlobalVector("_ScreenParams"));
    }

    [Fact]
    public void Attribute_flags_reach_earlier_cameras_and_depth_maps_imply_an_intermediate_target()
    {
        SRPEngine.isEngineRunning = true;
        var a = NewCamera("A", 0);
        var b = NewCamera("B", 1);
        var c = NewCamera("C", 2);
        var d = NewCamera("D", 3);
        // B asks for an intermediate target and D for a depth map alone. A and C ask for nothing,
        // which shows what spreads from one camera to another.
        Features.Instance.AddFeature(new FlagFeature(AttributeFlag.Intermediate), b, PassEvent.AfterRenderingOpaques);
        Features.Instance.AddFeature(new FlagFeature(AttributeFlag.DepthMap), d, PassEvent.AfterRenderingOpaques);
        var seen = new Recorder();
        Executers.Instance.AddExecuter(seen);

        host.Step();

        // Each row holds the camera's name, its own flags, the flags of all cameras and the flags
        // of those still to come. D's depth map also brings Intermediate. A has no flags of its
        // own but sees both from later cameras, while D is last and so has None in the final
        // column.
        Assert.Equal(
            [
                ("A", AttributeFlag.None, AttributeFlag.Intermediate | AttributeFlag.DepthMap, AttributeFlag.Intermediate | AttributeFlag.DepthMap),
                ("B", AttributeFlag.Intermediate, AttributeFlag.Intermediate | AttributeFlag.DepthMap, AttributeFlag.Intermediate | AttributeFlag.DepthMap),
                ("C", AttributeFlag.None, AttributeFlag.Intermediate | AttributeFlag.DepthMap, AttributeFlag.Intermediate | AttributeFlag.DepthMap),
                ("D", AttributeFlag.Intermediate | AttributeFlag.DepthMap, AttributeFlag.Intermediate | AttributeFlag.DepthMap, AttributeFlag.None),
            ],
            seen.Cameras);
        Assert.Equal([0, 1, 2, 3], seen.Indices);
    }

    [Fact]
    public void Screen_and_time_constants_are_set_for_the_camera()
    {
        SRPEngine.isEngineRunning = true;
        var camera = NewCamera("Wide", 0);
        // The size makes the expected constants easy to read: 1 + 1/1000 = 1.001 and 1 + 1/500 =
        // 1.002.
        var target = new RenderTexture(1000, 500, 24);
        made.Add(target);
        camera.targetTexture = target;

        host.Step();

        Assert.Equal(new Vector4(1000f, 500f, 1.001f, 1.002f), Shader.GetGlobalVector("_ScreenParams"));
        // The time is taken from the constant itself, so the check concerns the ratios between
        // components and not the clock. All zeros would satisfy those ratios, hence the final
        // check that t is positive.
        var t = Shader.GetGlobalVector("_Time").Y;
        Assert.Equal(new Vector4(t / 20f, t, 2f * t, 3f * t), Shader.GetGlobalVector("_Time"));
        Assert.True(t > 0f);
    }

    /// <summary>
    /// Two colour spaces, three probes and three intensities give 18 cases.
    /// </summary>
    public static TheoryData<int, float, ColorSpace> GlossyCases()
    {
        var data = new TheoryData<int, float, ColorSpace>();
        foreach (var space in new[] { ColorSpace.Linear, ColorSpace.Gamma })
            for (var probe = 0; probe < 3; probe++)
                foreach (var intensity in new[] { 0f, 0.5f, 1f })
                    data.Add(probe, intensity, space);
        return data;
    }

    [Theory]
    [MemberData(nameof(GlossyCases))]
    public void Glossy_environment_and_subtractive_shadow_colours_follow_the_lighting_settings(int probeIndex, float intensity, ColorSpace space)
    {
        SRPEngine.isEngineRunning = true;
        var probe = new SphericalHarmonicsL2();
        // A flat light, a coloured one and a sun over an ambient: each gives different constant coefficients.
        switch (probeIndex)
        {
            case 0:
                probe.AddAmbientLight(new Color(0.2f, 0.2f, 0.2f));
                break;
            case 1:
                probe.AddAmbientLight(new Color(0.8f, 0.3f, 0.1f));
                break;
            default:
                probe.AddAmbientLight(new Color(0.1f, 0.15f, 0.3f));
                probe.AddDirectionalLight(Vector3.Normalize(new Vector3(1f, -1f, 0.5f)), new Color(1f, 0.9f, 0.7f), 1.2f);
                break;
        }
        var savedSpace = QualitySettings.activeColorSpace;
        try
        {
            QualitySettings.activeColorSpace = space;
            RenderSettings.ambientMode = AmbientMode.Custom;
            RenderSettings.ambientProbe = probe;
            RenderSettings.reflectionIntensity = intensity;
            RenderSettings.subtractiveShadowColor = new Color(0.5f, 0.25f, 0.75f, 1f);
            host.Step();

            // Index 0 of each channel is the probe's constant term. Intensity scales the three
            // colours and is also stored as alpha, so an intensity of 0 gives (0, 0, 0, 0).
            var scaled = new Color(probe[0, 0] * intensity, probe[1, 0] * intensity, probe[2, 0] * intensity, intensity);
            var glossy = space == ColorSpace.Linear ? scaled : scaled.gamma;
            AssertClose(glossy, Shader.GetGlobalVector("_GlossyEnvironmentColor"));
            // The conversions run in opposite directions: the glossy colour is computed linear and
            // converted for gamma space, whereas the shadow colour is a gamma setting converted
            // for linear space.
            var shadow = space == ColorSpace.Linear ? new Color(0.5f, 0.25f, 0.75f, 1f).linear : new Color(0.5f, 0.25f, 0.75f, 1f);
            AssertClose(shadow, Shader.GetGlobalVector("_SubtractiveShadowColor"));

            // A change shows in the next frame.
            RenderSettings.reflectionIntensity = 0.25f;
            host.Step();
            // W can be checked against 0.25 in both colour spaces because the gamma conversion
            // leaves alpha alone.
            Assert.Equal(0.25f, Shader.GetGlobalVector("_GlossyEnvironmentColor").W, 1e-6f);
        }
        finally
        {
            QualitySettings.activeColorSpace = savedSpace;
            RenderSettings.ResetForTests();
        }
    }

    private static void AssertClose(Vector4 expected, Vector4 actual)
    {
        // Float products and the sRGB curve: equal to a few ulps.
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Steady_frames_allocate_nothing_in_the_driver_and_registries()
    {
        SRPEngine.isEngineRunning = true;
        var cameras = new[] { NewCamera("A", 0), NewCamera("B", 1), NewCamera("C", 2) };
        Executers.Instance.AddExecuter(new Recorder(record: false));
        // Recording is off because growing the recorder's lists would itself allocate and be
        // counted.
        Executers.Instance.AddExecuter(new Recorder(record: false));
        Features.Instance.AddFeature(new FlagFeature(AttributeFlag.None), CameraTagFlag.Untagged, PassEvent.AfterRenderingOpaques);
        Features.Instance.AddFeature(new FlagFeature(AttributeFlag.Intermediate), cameras[1], PassEvent.AfterRenderingTransparents);
        Features.Instance.AddFeature(new FlagFeature(AttributeFlag.None), cameras[2], PassEvent.BeforeEarlyDrawPass);
        // The warm-up lets pools, caches and just-in-time compilation settle, so one-time
        // allocations stay out of the measurement.
        host.Step(30);
        var pipeline = Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline);
        // Proves that the driver was really created; without it, zero bytes could simply mean that
        // nothing ran.
        Assert.NotNull(pipeline.forwardRender);

        // Whole engine frames: the frame loop of an unchanging scene allocates nothing itself, so what is counted is the
        // pipeline's frame with every item, the registries and the target stack.
        long allocated = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            // The counter covers this thread only. Differences are summed over 300 frames, so an
            // allocation in a single frame is enough to fail the test.
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Depth sets the render order: lower values are rendered first.
    /// </summary>
    private Camera NewCamera(string name, float depth)
    {
        var go = new GameObject(name);
        made.Add(go);
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        return camera;
    }

    /// <summary>
    /// Does no work at any step or pass; its only effect is the flags it reports to the driver.
    /// </summary>
    private sealed class FlagFeature(AttributeFlag flags) : IFeature
    {
        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => flags;
    }

    /// <summary>
    /// Notes process steps and ignores pass events, so Steps can be compared with a frame's step
    /// list directly. It reports no flags and so requests no extra targets.
    /// </summary>
    private sealed class StepRecorder : IFeature
    {
        public List<ProcessStep> Steps { get; } = [];

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext) => Steps.Add(processStep);

        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;
    }

    private sealed class Recorder(bool record = true) : IExecute
    {
        public List<(string, AttributeFlag, AttributeFlag, AttributeFlag)> Cameras { get; } = [];

        public List<int> Indices { get; } = [];

        public void Execute(ProcessStep processStep, PipelineContext c)
        {
            // Sampling at CameraRender gives one entry per camera per frame, at a step where the
            // context has a camera.
            if (!record || processStep != ProcessStep.CameraRender)
                return;
            Cameras.Add((c.camera!.name, c.curCameraAtrributeFlag, c.camerasAttributeFlag, c.nextCamerasAttributeFlag));
            Indices.Add(c.cameraRenderIndex);
        }
    }
}
