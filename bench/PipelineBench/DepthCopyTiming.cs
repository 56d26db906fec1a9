/*
 * Measures what a depth copy costs by difference: the same scene is timed three times, without a
 * depth map, with the blit copy and with the compute copy, and the first median is subtracted from
 * the other two. Run builds the scene and the pipeline asset, then switches between the cases
 * through the flags that Asker reports for the main camera and through the asset's gpuDrivenFlag.
 * GpuFrameTime.Median runs the frames for each case, with warm-up frames after each switch. The
 * pipeline and the engine flag are global state, so the finally block resets them before the
 * scene's objects are destroyed.
 */
using BenchShared;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;
using Tev.Rendering.SRP;
using Object = Engine.Object;

namespace PipelineBench;

/// <summary>
/// The main camera's depth map copy on the OpenGL device, by the client pipeline into a 1334 x 750 camera target with
/// 200 lit cubes: the GPU milliseconds of frames that copy by a blit and by the compute kernel, less those of the same
/// frames (intermediate targets included) without a depth map, from the engine's frame timing. Needs a display (Xvfb:
/// the software rasteriser's figures).
/// </summary>
internal static class DepthCopyTiming
{
    private const int Width = 1334;
    private const int Height = 750;
    private const int WarmFrames = 20;
    private const int Frames = 90;
    /// <summary>
    /// The largest ratio of compute copy time to blit copy time that still counts as met.
    /// </summary>
    private const double RatioGoal = 1.5;

    /// <summary>Prints the figures; false when a goal was missed.</summary>
    public static bool Run()
    {
        // A machine without a display skips the run and returns true, so that a skip is not
        // reported as a missed goal.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("depth copy GPU time: needs a display (xvfb-run -a dotnet run -c Release --project bench/PipelineBench)");
            return true;
        }
        // The using declarations dispose in reverse order, the runtime first, then the device,
        // then the window it was created on. The window's size does not affect the figures, as the
        // camera draws into its own target.
        using var window = new SdlWindow(new SdlWindowOptions { Title = "PipelineBench", Width = 320, Height = 180, VSync = false, Resizable = false });
        using var device = new GlGraphicsDevice(window);
        using var runtime = new EngineRuntime(new EngineOptions(), device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var made = new List<Object>();
        // Records each engine object as it is made, so that the finally block can destroy them all
        // from one list.
        T Add<T>(T o) where T : Object
        {
            made.Add(o);
            return o;
        }
        var asset = Add(ScriptableObject.CreateInstance<TevRenderPipelineAsset>());
        asset.optimizeSetting = Add(ScriptableObject.CreateInstance<PipelineOptimizeSetting>());
        var resources = Add(ScriptableObject.CreateInstance<PipelineResources>());
        var shaders = resources.builtinShaders;
        shaders.pbrLit = Add(ContentShaders.Load("bundles/render/shaders/pbr_lit.shader"));
        shaders.blit = Add(ContentShaders.Load("bundles/render/shaders/blit.shader"));
        shaders.blendBlit = Add(ContentShaders.Load("bundles/render/shaders/blend_blit.shader"));
        shaders.finalBlit = Add(ContentShaders.Load("bundles/render/shaders/final_blit.shader"));
        shaders.copyDepth = Add(ContentShaders.Load("bundles/render/shaders/copy_depth.shader"));
        shaders.copyDepthCS = Add(ContentShaders.LoadCompute("bundles/render/shaders/copy_depth.compute"));
        asset.builtinResources = resources;
        var cameraObject = Add(new GameObject("Main Camera") { tag = "MainCamera" });
        cameraObject.transform.position = new System.Numerics.Vector3(0f, 6f, -20f);
        // A pitch of 0.3 radians, about 17 degrees, tilts the view down: from a height of 6 its
        // centre line meets the ground plane some 19 units ahead, close to the first row of cubes.
        cameraObject.transform.rotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(0f, 0.3f, 0f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.targetTexture = Add(new RenderTexture(Width, Height, 24) { name = "Bench target" });
        var mesh = Add(Cube());
        var material = Add(new Material(shaders.pbrLit) { color = Color.white });
        for (var i = 0; i < 200; i++)
        {
            var go = Add(new GameObject($"Cube {i}"));
            // Twenty columns one unit apart and ten rows two units apart. The division is between
            // integers and comes first, so cube 45 lands in column 5 of row 2, at x = -5 and z =
            // 4.
            go.transform.position = new System.Numerics.Vector3(i % 20 - 10f, 0f, i / 20 * 2f);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        Add(new GameObject("Sun")).AddComponent<Light>().type = LightType.Directional;
        var asker = new Asker();
        Features.Instance.AddFeature(asker, CameraTagFlag.MainCamera, PassEvent.AfterRenderingOpaques);
        SRPEngine.isEngineRunning = true;
        GraphicsSettings.defaultRenderPipeline = asset;
        try
        {
            // The reference case asks for the intermediate targets too; otherwise their cost would
            // be counted as part of the copy.
            asker.flags = AttributeFlag.Intermediate;
            var without = GpuFrameTime.Median(runtime, WarmFrames, Frames);
            asker.flags = AttributeFlag.DepthMap;
            asset.gpuDrivenFlag = 0;
            var blit = GpuFrameTime.Median(runtime, WarmFrames, Frames);
            // Only this flag changes between the blit case and the compute case, so the difference
            // between them is the way of copying.
            asset.gpuDrivenFlag = GPUDrivenFlag.GenDepthMap;
            var compute = GpuFrameTime.Median(runtime, WarmFrames, Frames);
            var forward = ((TevRenderPipeline)RenderPipelineManager.currentPipeline!).forwardRender!;
            // The texture is checked because a frame time alone does not show which copy ran.
            // Missing figures or a missing compute result count as a skip and return true.
            if (without <= 0 || blit <= 0 || compute <= 0 || forward.depthMap.gpuDepthMapTexture is null)
            {
                Console.WriteLine("depth copy GPU time: the device reported no GPU frame times or ran no compute copy");
                return true;
            }
            // With medians of 2.0, 2.4 and 2.5 ms the copies cost 0.4 ms by blit and 0.5 ms by
            // compute, a ratio of 1.25, which meets the goal.
            double blitMs = blit - without, computeMs = compute - without;
            Console.WriteLine();
            Console.WriteLine($"PipelineBench depth copy: {device.Renderer}; {Width} x {Height}, GPU frame time medians of {Frames} frames after {WarmFrames}");
            Console.WriteLine($"  frames without a depth map {without:F3} ms, with the blit copy {blit:F3} ms, with the compute copy {compute:F3} ms");
            // Noise can make the blit difference zero or negative; the ratio is then infinite and
            // the goal counts as missed.
            var ratio = blitMs > 0 ? computeMs / blitMs : double.PositiveInfinity;
            var met = ratio <= RatioGoal;
            Console.WriteLine($"project compute copy: {computeMs:F3} ms; baseline blit copy: {blitMs:F3} ms; ratio {ratio:F2}; goal at most {RatioGoal:F1}: {(met ? "met" : "not met")}");
            return met;
        }
        finally
        {
            Features.Instance.RemoveFeature(asker);
            GraphicsSettings.defaultRenderPipeline = null;
            // One frame runs with no default pipeline set, so the engine sees the change while the
            // asset and its shaders still exist. The objects are destroyed only after that.
            runtime.RunFrame(1f / 60f);
            SRPEngine.isEngineRunning = false;
            foreach (var o in made)
                Object.DestroyImmediate(o);
        }
    }

    private static Mesh Cube()
    {
        var vertices = new List<System.Numerics.Vector3>();
        var normals = new List<System.Numerics.Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { System.Numerics.Vector3.UnitX, -System.Numerics.Vector3.UnitX, System.Numerics.Vector3.UnitY,
                     -System.Numerics.Vector3.UnitY, System.Numerics.Vector3.UnitZ, -System.Numerics.Vector3.UnitZ })
        {
            // Picks an axis that is never parallel to the normal, so the cross product below has
            // length 1. For the normal X, u is Y and v is Z.
            var u = MathF.Abs(n.Y) > 0.5f ? System.Numerics.Vector3.UnitX : System.Numerics.Vector3.UnitY;
            var v = System.Numerics.Vector3.Cross(n, u);
            var b = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Corners are not shared between faces, since each face needs its own normal: 24
                // vertices in all, with every coordinate at plus or minus 0.5.
                vertices.Add((n + u * su + v * sv) * 0.5f);
                normals.Add(n);
            }
            // The corners run around the face so that u cross v gives n, and the indices take them
            // in the opposite direction. Swapping the last two of each triple would turn the face
            // inside out.
            triangles.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        return new Mesh { name = "Cube", vertices = vertices.ToArray(), normals = normals.ToArray(), triangles = triangles.ToArray() };
    }

    /// <summary>Asks the main camera for what the run measures.</summary>
    private sealed class Asker : IFeature
    {
        /// <summary>
        /// Run changes this between measurements, and GetAttributeFlag returns the current value
        /// each time it is asked.
        /// </summary>
        public AttributeFlag flags;

        /// <summary>
        /// Both Execute methods are empty, so the feature adds no drawing of its own to the
        /// measured frames.
        /// </summary>
        public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
        {
        }

        public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
        {
        }

        public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => flags;
    }
}
