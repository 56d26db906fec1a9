using BenchShared;
using System.Diagnostics;
using System.Numerics;
using BenchAccess;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using RenderBench;
using Tev.Rendering.SRP;

namespace PipelineBench;

/// <summary>
/// The render benchmark's scene (10,000 mesh renderers over 50 meshes and 20 lit materials, a sun without shadows) plus a
/// UI camera, on the null device, drawn by the engine's built-in forward pipeline and by the client pipeline (its
/// optional features off) in one run, both warm; then again with 32 point lights. Per frame (medians): the renderer
/// cull, the draw submission (gather, sort and executor) and the whole CPU frame, and the bytes the frame allocates
/// (the frame loop of this scene allocates nothing itself, so they are the pipeline's). Then the client pipeline with
/// post-processing (bloom, colour grading, depth of field, ambient occlusion and FXAA from the main camera's volume, the
/// shipped post shaders) against the same configuration with the volume switched off. Last the sun casts shadows: the
/// built-in pipeline's one shadow map against the client pipeline's four cascades in a 2048 atlas, over the same 70 m,
/// with the milliseconds each cascade adds to the client frame, and the CPU cost of the upscaler's configuration
/// (<see cref="FsrCost"/>): <c>dotnet run -c Release --project bench/PipelineBench</c>, not pinned to one core (see
/// <see cref="BenchShared.JitSettle"/>). With a display it then times the depth map
/// copies on the OpenGL device (<see cref="DepthCopyTiming"/>).
/// </summary>
internal static class Program
{
    private const int Renderers = BenchScene.Renderers;
    private const int Meshes = BenchScene.Meshes;
    private const int Materials = BenchScene.Materials;
    private const int PointLights = 32;
    private const int WarmupFrames = 30;
    private const int Frames = 200;
    private const int Width = 640;
    private const int Height = 360;
    private const double FrameRatioGoal = 1.5;
    private const double ShadowFrameRatioGoal = 2.0;
    private const float ShadowDistance = 70f;
    private const int Cascades = 4;
    private const double PostRatioGoal = 1.15;

    private static int Main()
    {
        JitSettle.NoteCores();
        var device = new NullGraphicsDevice(Width, Height) { Recording = false };
        var runtime = new EngineRuntime(new EngineOptions { Width = Width, Height = Height }, device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var mainCamera = BuildScene();
        var client = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        SRPEngine.isEngineRunning = true;

        var results = new List<Result>();
        foreach (var lights in new[] { 0, PointLights })
        {
            if (lights > 0)
                AddPointLights(lights);
            results.Add(Run($"built-in, {lights} points", runtime, null));
            results.Add(Run($"client, {lights} points", runtime, client));
        }
        var postAsset = PostAsset();
        var volume = PostVolume(mainCamera);
        volume.enabled = false;
        results.Add(Run("client, post off", runtime, postAsset));
        volume.enabled = true;
        results.Add(Run("client, post on", runtime, postAsset));
        var postProcessing = ((TevRenderPipeline)RenderPipelineManager.currentPipeline!).forwardRender!.postProcessing;
        var uber = postProcessing.uberData;
        // The anti-aliasing post makes its material on its first run.
        var antiAliasing = postProcessing.antiAliasingPost;
        Console.WriteLine($"client, post on: bloom ran {uber.bloomIsActed}, colour table ran {uber.colorLutIsActed} in the last frame, "
            + $"anti-aliasing {antiAliasing.antiAliasing?.antiAliasingType.value} ran {antiAliasing.material is not null}");
        var (unscaled, upscaled) = FsrCost.Measure(runtime, postAsset);
        volume.enabled = false;

        var shadowed = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        shadowed.shadow.isSupportShadow = true;
        shadowed.shadow.mainShadowmapResolution = ShadowmapResolution._2048;
        shadowed.shadow.shadowCascades = ShadowCascadesOption.FourCascades;
        shadowed.shadow.shadowDistance = ShadowDistance;
        QualitySettings.shadowDistance = ShadowDistance;
        RenderSettings.sun!.shadows = LightShadows.Hard;
        results.Add(Run($"built-in, shadow", runtime, null));
        results.Add(Run($"client, {Cascades} cascades", runtime, shadowed));

        Console.WriteLine();
        Console.WriteLine($"PipelineBench: {Renderers} renderers, {Meshes} meshes, {Materials} materials, a main and a UI camera, null device; medians of {Frames} frames after at least {WarmupFrames} warm-up frames and until the JIT settled");
        Console.WriteLine($"{"",-22} {"cull ms",8} {"draw ms",8} {"frame ms",9} {"draws",7} {"bytes/frame",12}");
        foreach (var r in results)
            Console.WriteLine($"{r.Name,-22} {r.Cull,8:F3} {r.Draw,8:F3} {r.Frame,9:F3} {r.Draws,7} {r.Bytes,12:F0}");
        var met = true;
        for (var i = 0; i < results.Count; i += 2)
        {
            var baseline = results[i];
            var project = results[i + 1];
            var ratio = project.Frame / baseline.Frame;
            var isShadow = project.Name.EndsWith("cascades", StringComparison.Ordinal);
            var goal = project.Name.Contains("post", StringComparison.Ordinal) ? PostRatioGoal : isShadow ? ShadowFrameRatioGoal : FrameRatioGoal;
            var frameMet = ratio <= goal;
            // The post pair's goal is what post-processing adds to the frame; the others' is the whole frame.
            var isPost = goal == PostRatioGoal;
            var bytes = isPost ? project.Bytes - baseline.Bytes : project.Bytes;
            var bytesMet = bytes == 0;
            met &= frameMet && bytesMet;
            Console.WriteLine($"project {project.Name}: {project.Frame:F3} ms; baseline {baseline.Name}: {baseline.Frame:F3} ms; ratio {ratio:F2}; goal at most {goal:F2}: {(frameMet ? "met" : "not met")}");
            Console.WriteLine($"project {project.Name}: {bytes:F0} bytes per frame{(isPost ? " more than the baseline" : string.Empty)}; goal 0: {(bytesMet ? "met" : "not met")}");
        }
        Console.WriteLine($"client FSR: {upscaled.Frame:F3} ms per frame with the upscaler, {unscaled.Frame:F3} ms at the same size without it: "
            + $"{upscaled.Frame - unscaled.Frame:F3} ms of CPU frame for its three passes; {upscaled.Bytes - unscaled.Bytes:F0} bytes per frame more (no goal)");
        var (shadowedFrame, unshadowedFrame, shadowedBytes, unshadowedBytes) = CascadeCost(runtime, shadowed);
        Console.WriteLine($"client shadows: {(shadowedFrame - unshadowedFrame) / Cascades:F3} ms per cascade ({Cascades} cascades; frames alternating with and without: {shadowedFrame:F3} ms, {unshadowedFrame:F3} ms)");
        var addedBytes = shadowedBytes - unshadowedBytes;
        Console.WriteLine($"client shadows: {addedBytes:F0} bytes per frame more than the same frame without them; goal 0: {(addedBytes <= 0 ? "met" : "not met")}");
        met &= addedBytes <= 0;
        // Wrapped renderers pay their material apply before they render, beside the client frame above.
        var apply = MaterialApply.Measure();
        var clientFrame = results[1].Frame;
        var applyBytesMet = apply.Bytes == 0;
        met &= applyBytesMet;
        Console.WriteLine($"project wrapped-renderer apply, 1,000 renderers through 2 effect managers: {apply.ApplyMs:F3} ms; baseline the same renderers given per-renderer materials directly: {apply.BaselineMs:F3} ms; ratio {apply.ApplyMs / apply.BaselineMs:F2}; beside the client frame of {clientFrame:F3} ms: {100 * apply.ApplyMs / clientFrame:F1} %");
        Console.WriteLine($"project wrapped-renderer apply: {apply.Bytes:F0} bytes per 1,000 renderers; goal 0: {(applyBytesMet ? "met" : "not met")}");
        GraphicsSettings.defaultRenderPipeline = null;
        runtime.Dispose();
        met &= DepthCopyTiming.Run();
        Console.WriteLine(met ? "goals met" : "goals missed");
        return 0;
    }

    internal sealed record Result(string Name, double Cull, double Draw, double Frame, int Draws, double Bytes);

    internal static Result Run(string name, EngineRuntime runtime, RenderPipelineAsset? asset)
    {
        GraphicsSettings.defaultRenderPipeline = asset;
        var cull = new double[Frames];
        var draw = new double[Frames];
        var frame = new double[Frames];
        var bytes = new double[Frames];
        JitSettle.WarmUp(() => runtime.RunFrame(1f / 60f), WarmupFrames);
        for (var f = 0; f < Frames; f++)
        {
            EngineInternals.ClearFrameCounters();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.RunFrame(1f / 60f);
            var end = Stopwatch.GetTimestamp();
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            cull[f] = Ms(EngineInternals.CullTicks);
            draw[f] = Ms(EngineInternals.DrawTicks);
            frame[f] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        }
        var current = RenderPipelineManager.currentPipeline?.GetType().Name ?? "none";
        Console.WriteLine($"{name}: {current}, {EngineInternals.DrawCalls} draw calls in the last frame");
        return new Result(name, Median(cull), Median(draw), Median(frame), EngineInternals.DrawCalls, Median(bytes));
    }

    /// <summary>
    /// Medians of client frames alternating with and without shadows (switched by the scripts' override), so that both
    /// see the same load of the machine; and their bytes.
    /// </summary>
    private static (double Shadowed, double Unshadowed, double ShadowedBytes, double UnshadowedBytes) CascadeCost(EngineRuntime runtime, TevRenderPipelineAsset asset)
    {
        GraphicsSettings.defaultRenderPipeline = asset;
        var times = new[] { new double[Frames], new double[Frames] };
        var bytes = new[] { new double[Frames], new double[Frames] };
        var warm = 0;
        JitSettle.WarmUp(() =>
        {
            QualitySettingOverride.SetOverrideSupportShadow((warm++ & 1) == 1 ? 0 : -1);
            runtime.RunFrame(1f / 60f);
        }, WarmupFrames);
        for (var f = 0; f < 2 * Frames; f++)
        {
            var off = (f & 1) == 1 ? 1 : 0;
            QualitySettingOverride.SetOverrideSupportShadow(off == 1 ? 0 : -1);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            runtime.RunFrame(1f / 60f);
            var end = Stopwatch.GetTimestamp();
            bytes[off][f / 2] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            times[off][f / 2] = Stopwatch.GetElapsedTime(start, end).TotalMilliseconds;
        }
        QualitySettingOverride.SetOverrideSupportShadow(-1);
        return (Median(times[0]), Median(times[1]), Median(bytes[0]), Median(bytes[1]));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    /// <summary>The render benchmark's scene with its camera as the main camera, and a UI camera over it.</summary>
    private static Camera BuildScene()
    {
        var camera = BenchScene.Build();
        camera.gameObject.tag = "MainCamera";
        // Every renderer may cast the client pipeline's shadows (its day mask); nothing casts until the sun does.
        foreach (var renderer in Engine.Object.FindObjectsOfType<MeshRenderer>())
            renderer.renderingLayerMask |= (uint)RenderingLayerMask.ShadowCaster;
        // The UI camera sees only the UI layer (nothing of the plain) and keeps the picture below it.
        var uiObject = new GameObject("UI Camera") { tag = "UICamera" };
        var ui = uiObject.AddComponent<Camera>();
        ui.depth = 10f;
        ui.clearFlags = CameraClearFlags.Depth;
        ui.cullingMask = 1 << 5;
        return camera;
    }

    /// <summary>A client pipeline asset whose scene cameras may run the four posts, with the shipped post shaders.</summary>
    private static TevRenderPipelineAsset PostAsset()
    {
        var asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        asset.quality.isHDR = true;
        asset.postProcessing.scenePostProcessing = PipelinePostProcessingSetting.PostProcessingFlag.Bloom | PipelinePostProcessingSetting.PostProcessingFlag.ColorLut
            | PipelinePostProcessingSetting.PostProcessingFlag.DepthOfField | PipelinePostProcessingSetting.PostProcessingFlag.AmbientOcclusion
            | PipelinePostProcessingSetting.PostProcessingFlag.AntiAliasing;
        var resources = ScriptableObject.CreateInstance<PipelineResources>();
        var post = resources.postShaders;
        post.uber = ShippedShader("post_uber.shader");
        post.bloom = ShippedShader("post_bloom.shader");
        post.colorLut = ShippedShader("post_color_lut.shader");
        post.depthOfField = ShippedShader("post_depth_of_field.shader");
        post.ambientOcclusion = ShippedShader("post_ambient_occlusion.shader");
        post.antiAliasing = ShippedShader("post_anti_aliasing.shader");
        resources.builtinShaders.blit = ShippedShader("blit.shader");
        resources.builtinShaders.finalBlit = ShippedShader("final_blit.shader");
        resources.builtinShaders.copyDepth = ShippedShader("copy_depth.shader");
        asset.builtinResources = resources;
        return asset;
    }

    private static Volume PostVolume(Camera camera)
    {
        var volume = camera.gameObject.AddComponent<Volume>();
        var profile = volume.profile;
        profile.Add<Bloom>(true).intensity.value = 1f;
        profile.Add<ColorAdjustments>(true).saturation.value = 20f;
        profile.Add<Tonemapping>(true).mode.value = TonemappingMode.Neutral;
        profile.Add<DepthOfField>(true).mode.value = DepthOfFieldMode.Gaussian;
        profile.Add<AmbientOcclusion>(true).openSSAO.value = true;
        profile.Add<AntiAliasing>(true).antiAliasingType.value = AntiAliasingType.FXAA;
        return volume;
    }

    /// <summary>A shader of the sample content (found above the benchmark's folder), its includes read from there.</summary>
    internal static Shader ShippedShader(string file)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "content", "package.json")))
            dir = dir.Parent;
        var root = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("No content/ folder above " + AppContext.BaseDirectory), "content");
        var source = File.ReadAllText(Path.Combine(root, "bundles", "render", "shaders", file)).Replace("#include \"../../../", "#include \"", StringComparison.Ordinal);
        return Shader.FromSource(source, Path.GetFileNameWithoutExtension(file),
            path => File.Exists(Path.Combine(root, path)) ? File.ReadAllText(Path.Combine(root, path)) : null);
    }

    private static void AddPointLights(int count)
    {
        var random = new System.Random(5);
        for (var i = 0; i < count; i++)
        {
            var light = new GameObject($"Point {i}").AddComponent<Light>();
            light.transform.position = new Vector3(random.NextSingle() * 200f - 100f, 3f, random.NextSingle() * 150f - 60f);
            light.type = LightType.Point;
            light.range = 15f;
            light.color = Color.HSVToRGB(i / (float)count, 0.8f, 1f);
        }
    }
}
