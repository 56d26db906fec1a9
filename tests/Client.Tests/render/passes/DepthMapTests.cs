/*
 * Checks how DepthMap chooses between no depth map, a copy after the opaque objects and a depth
 * pre-pass, and how motion vectors and early depth draws behave around it. The table tests call
 * the classes directly; the others build a running pipeline with Frames, adjust the shared asset,
 * step the host and read what the null device recorded. Frames adds a main camera and a DepthAsker
 * feature, whose flag is what asks for the map. The pipeline, the MSAA state and the executer and
 * feature registries are static, so the constructor, Frames and Dispose reset them.
 */
using System.Numerics;
using Client.Tests.Render;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using TestSupport;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Passes;

/// <summary>How cameras get their depth map: the mode table, the copies through the client pipeline, and the jitter of motion vectors.</summary>
[Collection("Engine")]
public sealed class DepthMapTests : IDisposable
{
    private readonly EngineLogRecorder log = new();
    private readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    /// <summary>
    /// Engine objects the tests create are collected here and destroyed in Dispose, so they do not
    /// stay in the engine for the next test.
    /// </summary>
    private readonly List<Engine.Object> made = [];

    /// <summary>
    /// The sample count is static and steers the draw mode: a leftover 4 would turn an expected
    /// copy into a pre-pass.
    /// </summary>
    public DepthMapTests()
    {
        MsaaControl.ResetCamerasOverrideMsaaSamples();
        MsaaControl.s_currentCameraMsaaSamples = 1;
    }

    /// <summary>
    /// The default pipeline is unset before the objects it could draw are destroyed. The log
    /// recorder goes last, so it still covers the teardown.
    /// </summary>
    public void Dispose()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        SRPEngine.isEngineRunning = false;
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        Executers.ResetForTests();
        Features.ResetForTests();
        MsaaControl.ResetCamerasOverrideMsaaSamples();
        MsaaControl.s_currentCameraMsaaSamples = 1;
        log.Dispose();
    }

    /// <summary>
    /// Under Auto a requested map is copied at 1 sample and pre-drawn at 4, or when
    /// ExpensivePreDepthMap is set; Intermediate alone asks for no map. The DelayBlit option needs
    /// no flag: an untagged camera at 2 samples falls back to the pre-pass, while a UI camera keeps
    /// the copy even at 4. PerDraw gives the pre-pass even at 1 sample.
    /// </summary>
    [Theory]
    // Under Auto a transparent depth map asks the copy as a depth map does.
    [InlineData(TevRenderPipelineAsset.DepthMapOption.Auto, AttributeFlag.IncludeTransparentDepthMap, CameraTag.MainCamera, 1, DepthMap.DrawMode.DelayBlit)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.Auto, AttributeFlag.DepthMap, CameraTag.MainCamera, 1, DepthMap.DrawMode.DelayBlit)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.Auto, AttributeFlag.DepthMap, CameraTag.MainCamera, 4, DepthMap.DrawMode.PreDraw)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.Auto, AttributeFlag.DepthMap | AttributeFlag.ExpensivePreDepthMap, CameraTag.MainCamera, 1, DepthMap.DrawMode.PreDraw)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.Auto, AttributeFlag.Intermediate, CameraTag.MainCamera, 1, DepthMap.DrawMode.None)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.DelayBlit, AttributeFlag.None, CameraTag.UICamera, 4, DepthMap.DrawMode.DelayBlit)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.DelayBlit, AttributeFlag.None, CameraTag.Untagged, 2, DepthMap.DrawMode.PreDraw)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.PerDraw, AttributeFlag.None, CameraTag.Untagged, 1, DepthMap.DrawMode.PreDraw)]
    public void The_draw_mode_follows_the_option_the_flags_and_msaa(TevRenderPipelineAsset.DepthMapOption option, AttributeFlag flags, CameraTag tag,
        int samples, DepthMap.DrawMode expected)
    {
        // Option, flags, tag and sample count are all set by hand, so the mode is calculated
        // without running a pipeline.
        var context = new PipelineContext(asset) { depthMapOption = option, curCameraAtrributeFlag = flags };
        context.SetCameraTag(tag);
        MsaaControl.s_currentCameraMsaaSamples = samples;
        var depthMap = new DepthMap();
        depthMap.CalcDepthDrawMode(context);
        Assert.Equal(expected, depthMap.drawMode);
    }

    /// <summary>
    /// Only the DelayBlit option adds flags of its own, DepthMap together with Intermediate, and
    /// not for a UI camera. Under Auto the request has to come from elsewhere, such as a feature.
    /// </summary>
    [Theory]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.DelayBlit, CameraTag.MainCamera, AttributeFlag.DepthMap | AttributeFlag.Intermediate)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.DelayBlit, CameraTag.Untagged, AttributeFlag.DepthMap | AttributeFlag.Intermediate)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.DelayBlit, CameraTag.UICamera, AttributeFlag.None)]
    [InlineData(TevRenderPipelineAsset.DepthMapOption.Auto, CameraTag.MainCamera, AttributeFlag.None)]
    public void Only_the_always_copy_option_asks_a_depth_map(TevRenderPipelineAsset.DepthMapOption option, CameraTag tag, AttributeFlag expected)
    {
        var context = new PipelineContext(asset) { depthMapOption = option };
        context.SetCameraTag(tag);
        Assert.Equal(expected, new DepthMap().GetAttributeFlag(context));
    }

    /// <summary>
    /// A group covers 32 × 16 pixels and the counts round up: 1334 / 32 = 41.7 gives 42 and 750 /
    /// 16 = 46.9 gives 47. Exact multiples such as 320 × 176 get no extra group, and a single pixel
    /// still gets one.
    /// </summary>
    [Theory]
    // The mend: the last partial groups are dispatched too (integer division would give 41 × 46 and leave stale edges).
    [InlineData(1334, 750, 42, 47)]
    [InlineData(320, 176, 10, 11)]
    [InlineData(1, 1, 1, 1)]
    public void The_compute_copy_covers_the_whole_texture(int width, int height, int x, int y) =>
        Assert.Equal((x, y), DepthMap.CopyGroups(width, height));

    [Fact]
    public void A_main_camera_asking_a_depth_map_copies_it_after_the_opaque_objects_or_draws_a_pre_pass_when_multisampled()
    {
        using var host = Frames(out var device);
        device.Recording = true;
        host.Step();
        var calls = device.Calls;
        // These are the sample names as the pipeline records them, so the spelling here has to
        // match them letter for letter.
        Assert.Contains("Begin CopyDetphMap", calls);
        Assert.DoesNotContain("Begin PerDrawDepthmap", calls);

        // The asset is changed while the host keeps running. The next frame must switch from the
        // copy to the pre-pass, so the recording is cleared first to keep the earlier copy out of
        // the check.
        asset.quality.mainCameraMsaa = MsaaQuality._4x;
        device.ClearRecording();
        host.Step();
        Assert.Contains("Begin PerDrawDepthmap", device.Calls);
        Assert.DoesNotContain("Begin CopyDetphMap", device.Calls);
        Assert.DoesNotContain(log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void On_a_gpu_driven_device_the_depth_map_is_a_persistent_compute_copy()
    {
        using var host = Frames(out var device);
        // The target has the size used in the group-count table, so the expected dispatch is 42 ×
        // 47.
        Cameras.mainCamera!.targetTexture = NewTarget(1334, 750);
        var resources = ScriptableObject.CreateInstance<PipelineResources>();
        made.Add(resources);
        // The real shader source is loaded from the sample content, so the kernel name checked
        // below comes from that file.
        resources.builtinShaders.copyDepthCS = ComputeShader.FromSource(
            File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "render", "shaders", "copy_depth.compute")));
        asset.builtinResources = resources;
        asset.gpuDrivenFlag = GPUDrivenFlag.GenDepthMap;
        device.Recording = true;
        host.Step();

        var dispatch = Assert.Single(device.Dispatches);
        Assert.Equal(("CopyDepth", 42, 47, 1), (dispatch.KernelName, dispatch.GroupsX, dispatch.GroupsY, dispatch.GroupsZ));
        var pipeline = (TevRenderPipeline)RenderPipelineManager.currentPipeline!;
        // The reference is kept for the whole test, so that the texture can still be checked after
        // the pipeline has been disposed.
        var depthMap = pipeline.forwardRender!.depthMap;
        var gpu = depthMap.gpuDepthMapTexture!;
        // The format is a single float channel, and random write is on because the compute kernel
        // writes into the texture.
        Assert.Equal((1334, 750, RenderTextureFormat.RFloat, true, "_CameraDepthTexture"), (gpu.width, gpu.height, gpu.format, gpu.enableRandomWrite, gpu.name));
        // On this path the identifier names the texture object itself; after the return to the
        // blit path it is built from the property id of _CameraDepthTexture instead.
        Assert.Equal(new RenderTargetIdentifier(gpu), DepthMap.GetDepthmapIdentifier(pipeline.forwardRender.pipelineContext));

        host.Step();
        // The same object must serve the second frame, since an unchanged size gives no reason to
        // make a new texture.
        Assert.Same(gpu, depthMap.gpuDepthMapTexture);

        // A new size replaces it.
        Cameras.mainCamera!.targetTexture = NewTarget(640, 360);
        host.Step();
        Assert.Equal((640, 360), (depthMap.gpuDepthMapTexture!.width, depthMap.gpuDepthMapTexture.height));

        // The blit path gives it back.
        asset.gpuDrivenFlag = 0;
        host.Step();
        Assert.Null(depthMap.gpuDepthMapTexture);
        Assert.Equal(new RenderTargetIdentifier(Shader.PropertyToID("_CameraDepthTexture")), DepthMap.GetDepthmapIdentifier(pipeline.forwardRender.pipelineContext));

        // So does the pipeline's disposal.
        asset.gpuDrivenFlag = GPUDrivenFlag.GenDepthMap;
        host.Step();
        Assert.NotNull(depthMap.gpuDepthMapTexture);
        // Unsetting the default pipeline takes effect in the next step, where the pipeline is
        // disposed and releases the texture.
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        Assert.Null(depthMap.gpuDepthMapTexture);
    }

    [Fact]
    public void Jitter_cycles_eight_halton_positions_and_shifts_the_projection_by_sub_pixels()
    {
        var motion = new MotionVectors();
        var indices = new List<int>();
        var jitters = new List<Vector2>();
        // Nine calls go one past the cycle of eight, so the last index and jitter must equal the
        // first. The index is read before each call because the call advances it.
        for (var i = 0; i < 9; i++)
        {
            indices.Add(motion.sampleIndex);
            jitters.Add(motion.GenerateRandomJitter());
        }
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 0], indices);
        // The values are Halton numbers in bases 2 and 3 minus one half. The first pair (1/2, 1/3)
        // gives (0, -0.1667), the second (1/4, 2/3) gives (-0.25, 0.1667) and the third (3/4, 1/9)
        // gives (0.25, -0.3889).
        Assert.Equal(0f, jitters[0].X, 6);
        Assert.Equal(-0.1666667f, jitters[0].Y, 6);
        Assert.Equal(-0.25f, jitters[1].X, 6);
        Assert.Equal(0.1666667f, jitters[1].Y, 6);
        Assert.Equal(0.25f, jitters[2].X, 6);
        Assert.Equal(-0.3888889f, jitters[2].Y, 6);
        Assert.Equal(jitters[0], jitters[8]);

        using var host = new HeadlessHost();
        var camera = NewCamera("Camera", "Untagged");
        camera.targetTexture = NewTarget(320, 180);
        var plain = camera.projectionMatrix;
        var jittered = motion.GetJitteredProjectionMatrix(camera, new Vector2(0.5f, 0f));
        // Clip space is 2 units wide, so half a pixel on a 320 pixel target shifts it by 2 × 0.5 /
        // 320 = 0.003125. The vertical jitter is 0, so M32 must not change at all.
        Assert.Equal(plain.M31 + 0.003125f, jittered.M31, 6);
        Assert.Equal(plain.M32, jittered.M32);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Early_z_draws_the_marked_renderers_depth_before_the_opaque_objects(bool useEarlyZ)
    {
        using var host = Frames(out var device);
        var optimize = ScriptableObject.CreateInstance<PipelineOptimizeSetting>();
        made.Add(optimize);
        optimize.useEarlyZ = useEarlyZ;
        asset.optimizeSetting = optimize;
        var marked = Renderer("Marked", new Vector3(0f, 0f, 5f), RenderKit.Material("Marked", "DepthOnly", "Forward"));
        // Both renderers have a material with a DepthOnly pass. This layer bit is the only thing
        // that sets the marked one apart, so the early draw has to be chosen by the mask.
        marked.renderingLayerMask = (uint)(RenderingLayerMask.Default | RenderingLayerMask.EarlyZ);
        Renderer("Plain", new Vector3(1f, 0f, 5f), RenderKit.Material("Plain", "DepthOnly", "Forward"));
        device.Recording = true;
        host.Step();

        // Each draw becomes a material/pass string in recorded order. This local hides the log
        // recorder field within the method.
        var log = device.Draws.Select(d => $"{d.Material.name}/{d.PassName}").ToList();
        var firstOpaque = log.FindIndex(d => d.EndsWith("/Forward", StringComparison.Ordinal));
        // FindIndex gives -1 when nothing was drawn forward, and Take(-1) would then yield an
        // empty list, letting the case without early z pass on a blank frame. The range check
        // rules that out.
        Assert.InRange(firstOpaque, 0, log.Count);
        var early = log.Take(firstOpaque).ToArray();
        Assert.Equal(useEarlyZ ? ["Marked/DepthOnly"] : [], early);
        Assert.DoesNotContain("Plain/DepthOnly", log);
    }

    /// <summary>
    /// The columns are whether the device supports RGHalf, the mode expected from the camera flags,
    /// and whether a map is drawn. In the second row the mode is On, yet the missing format still
    /// prevents the draw.
    /// </summary>
    public static TheoryData<bool, MotionVectors.MotionVectorsMapDrawMode, bool> MotionCases => new()
    {
        { true, MotionVectors.MotionVectorsMapDrawMode.On, true },
        { false, MotionVectors.MotionVectorsMapDrawMode.On, false },
        { true, MotionVectors.MotionVectorsMapDrawMode.Off, false },
    };

    [Theory]
    [MemberData(nameof(MotionCases))]
    public void Motion_vectors_draw_with_previous_matrices_only_when_on_and_the_device_draws_rg_half(bool rgHalf,
        MotionVectors.MotionVectorsMapDrawMode mode, bool drawn)
    {
        using var host = Frames(out var device);
        // Format support is cached, so the cache is emptied before the caps change here and again
        // once they are restored; otherwise answers for one device would be used for the other.
        RenderTextures.ClearSystemInfoCache();
        if (!rgHalf)
            SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { renderTextureFormats = Enum.GetValues<RenderTextureFormat>().Where(f => f != RenderTextureFormat.RGHalf).ToHashSet() });
        try
        {
            var motion = new MotionVectors();
            // The mode follows the MotionVectors flag alone and is settled without looking at the
            // device, so the assertion below also holds when RGHalf is missing.
            motion.CalcMotionVectorsDrawMode(mode == MotionVectors.MotionVectorsMapDrawMode.On ? AttributeFlag.MotionVectors | AttributeFlag.DepthMap : AttributeFlag.DepthMap);
            Assert.Equal(mode, motion.drawMode);
            // The executer is added after Frames has run, because Frames resets the registry and
            // would drop it.
            Executers.Instance.AddExecuter(motion);
            Renderer("Cube", new Vector3(0f, 0f, 5f), RenderKit.Material("Cube", "MotionVectors", "Forward"));
            device.Recording = true;
            host.Step();

            Assert.Equal(drawn, device.Calls.Contains("Begin DrawMotionVectorsMap"));
            var draws = device.Draws.Where(d => d.PassName == "MotionVectors").ToArray();
            Assert.Equal(drawn ? 1 : 0, draws.Length);
            if (drawn)
            {
                // The previous object matrix has to travel with the draw's own properties, since
                // it differs from object to object.
                Assert.True(draws[0].Properties!.HasMatrix("_PrevObjectToWorld"));
                Assert.Equal(RenderTextureFormat.RGHalf, Assert.Single(draws[0].Colors).texture!.format);
            }
            // The sample index moves on by one for the one frame drawn and stays at 0 when the
            // pass is skipped, so a skipped frame uses up no jitter.
            Assert.Equal(drawn ? 1 : 0, motion.sampleIndex);
        }
        finally
        {
            // The caps are static, so they are restored even when an assertion above throws.
            SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
            RenderTextures.ClearSystemInfoCache();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steady_frames_copying_the_depth_map_allocate_nothing(bool gpuDriven)
    {
        using var host = Frames(out var device);
        Cameras.mainCamera!.targetTexture = NewTarget(1334, 750);
        var resources = ScriptableObject.CreateInstance<PipelineResources>();
        made.Add(resources);
        resources.builtinShaders.copyDepthCS = ComputeShader.FromSource(
            File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "render", "shaders", "copy_depth.compute")));
        asset.builtinResources = resources;
        asset.gpuDrivenFlag = gpuDriven ? GPUDrivenFlag.GenDepthMap : 0;
        Renderer("Cube", new Vector3(0f, 0f, 5f), RenderKit.Material("Cube", "Forward"));
        // Ten frames let first-use work such as pooled buffers, caches and the texture settle
        // before anything is measured.
        for (var i = 0; i < 10; i++)
            host.Step();
        // One recorded frame proves that the intended copy really runs, since a frame that copied
        // nothing could also pass the allocation check. Recording is then turned off so that the
        // recorder's own lists do not count.
        device.Recording = true;
        host.Step();
        Assert.Equal(gpuDriven ? 1 : 0, device.Dispatches.Count);
        Assert.Equal(!gpuDriven, device.Calls.Contains("Begin CopyDetphMap"));
        device.Recording = false;

        // The counter covers this thread only and is compared over 300 frames as a whole, so a
        // single allocation in any one of them fails the test.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
            host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Takes over the material: it goes into made with the object and is destroyed in Dispose, so
    /// callers can create it inline.
    /// </summary>
    private MeshRenderer Renderer(string name, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        made.Add(go);
        made.Add(material);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = RenderKit.Cube();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>The client pipeline running with one main camera whose flags ask a depth map.</summary>
    private HeadlessHost Frames(out NullGraphicsDevice device)
    {
        // The registries are reset before the camera and feature are set up, because a later reset
        // would drop DepthAsker and nothing would ask for the map. The caller owns the returned
        // host and disposes it.
        var host = new HeadlessHost();
        device = host.Device;
        Executers.ResetForTests();
        Features.ResetForTests();
        SRPQualityManager.ResetForTests();
        SRPEngine.isEngineRunning = true;
        GraphicsSettings.defaultRenderPipeline = asset;
        NewCamera("Main", "MainCamera");
        // The feature is limited to main cameras, so a camera with another tag would get no depth
        // request from it.
        Features.Instance.AddFeature(new DepthAsker(), CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques);
        return host;
    }

    private RenderTexture NewTarget(int width, int height)
    {
        var texture = new RenderTexture(width, height, 24) { name = "Target" };
        made.Add(texture);
        return texture;
    }

    private Camera NewCamera(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        made.Add(go);
        var camera = go.AddComponent<Camera>();
        // A solid colour clear keeps a skybox out of the recorded draws.
        camera.clearFlags = CameraClearFlags.SolidColor;
        return camera;
    }

    /// <summary>
    /// Draws nothing itself. Its flag is the whole point: it makes the camera ask for a depth map
    /// while the asset's option stays as it is, so the pipeline has to choose how to make one.
    /// </summary>
    private sealed class DepthAsker : IFeature
    {
        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.DepthMap;
    }
}
