/*
 * Measures what building the depth pyramid adds to a frame's GPU time, once by compute and once by
 * blits. Run opens a window, device and runtime with one camera, then takes three medians of the
 * same frame: without the pyramid, with compute, and with blits. The mode travels through
 * PyramidPipelineAsset.gpuDriven, which PyramidPipeline reads again for each camera, so one
 * pipeline serves all three measurements. The pipeline does little besides the pyramid, which
 * keeps the difference between the medians close to its cost.
 */
using BenchShared;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Object = Engine.Object;

namespace CullingBench;

/// <summary>
/// The main camera's depth pyramid on the OpenGL device (a 1280 x 720 camera depth, SIZE_512_256), by compute and by
/// blits, timed by the engine's frame timing: the GPU milliseconds of frames that build it, less those of the same
/// frames without it. Needs a display (Xvfb: the software rasteriser's figures).
/// </summary>
internal static class PyramidTiming
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int WarmFrames = 20;
    private const int Frames = 60;

    public static void Run()
    {
        // Checked before the window is made, so a run without a display prints a hint and ends
        // normally.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("  pyramid GPU time: needs a display (xvfb-run -a dotnet run -c Release --project bench/CullingBench)");
            return;
        }
        // The using declarations are disposed in reverse order: runtime, then device, then window,
        // each before what it was built on. VSync is off so that frames do not wait for the
        // display.
        using var window = new SdlWindow(new SdlWindowOptions { Title = "CullingBench", Width = Width, Height = Height, VSync = false, Resizable = false });
        using var device = new GlGraphicsDevice(window);
        using var runtime = new EngineRuntime(new EngineOptions(), device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var asset = ScriptableObject.CreateInstance<PyramidPipelineAsset>();
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        GraphicsSettings.defaultRenderPipeline = asset;
        try
        {
            var without = Median(runtime, asset, null);
            var compute = Median(runtime, asset, true);
            var blit = Median(runtime, asset, false);
            // A single missing median spoils both differences, so nothing is printed unless all
            // three are above 0.
            if (without <= 0 || compute <= 0 || blit <= 0)
            {
                Console.WriteLine("  pyramid GPU time: the device reported no GPU frame times");
                return;
            }
            Console.WriteLine($"  pyramid GPU time (frame timing, median of {Frames} frames, less {without:F3} ms without it):");
            Console.WriteLine($"    compute path: {compute - without:F3} ms; blit path: {blit - without:F3} ms");
        }
        finally
        {
            // The pipeline is unset and a frame run without it before the asset it reads is
            // destroyed. This also has to happen while the runtime is still alive, before the
            // using declarations end.
            GraphicsSettings.defaultRenderPipeline = null;
            runtime.RunFrame(1f / 60f);
            Object.DestroyImmediate(go);
            Object.DestroyImmediate(asset);
        }
    }

    private static double Median(EngineRuntime runtime, PyramidPipelineAsset asset, bool? gpuDriven)
    {
        // Set before the warm frames, so they already run in the mode that is then timed.
        asset.gpuDriven = gpuDriven;
        return GpuFrameTime.Median(runtime, WarmFrames, Frames);
    }

    /// <summary>Each camera: a camera depth texture, then the pyramid (when asked) with the camera's target pushed.</summary>
    private sealed class PyramidPipelineAsset : RenderPipelineAsset
    {
        /// <summary>
        /// Three states: null builds no pyramid, true takes the compute path, false the blit path.
        /// </summary>
        public bool? gpuDriven;

        public override Type pipelineType => typeof(PyramidPipeline);

        protected override RenderPipeline CreatePipeline() => new PyramidPipeline(this);
    }

    private sealed class PyramidPipeline : RenderPipeline
    {
        private static readonly int CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");
        private readonly PyramidPipelineAsset asset;
        private readonly TevRenderPipelineAsset settings = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
        private readonly CullingSetting culling = ScriptableObject.CreateInstance<CullingSetting>();
        private readonly PipelineContext context;
        private readonly RenderTarget renderTarget = new();
        private readonly Cullings cullings = new();

        public PyramidPipeline(PyramidPipelineAsset asset)
        {
            this.asset = asset;
            culling.hiz.useHiz = true;
            culling.hiz.genHizMipmapCS = Shaders.Compute("hiz.compute");
            culling.hiz.genHizMipmap = Shaders.Shader("hiz_blit.shader");
            // The context is built from settings that hold this same culling object, so Render can
            // switch isGPUDriven on it later without building a new context.
            settings.cullingSetting = culling;
            context = new PipelineContext(settings);
        }

        protected override void Render(ScriptableRenderContext renderContext, Camera[] cameras)
        {
            var c = context;
            Cameras.SetCameras(cameras);
            // Incremented inside the loop before use, so the first camera has index 0.
            c.cameraRenderIndex = -1;
            c.AssemblySetting();
            c.context = renderContext;
            foreach (var camera in cameras)
            {
                // Camera, tag and index are set on the shared context first, because the calls
                // below are handed that context.
                c.camera = camera;
                c.SetCameraTag(Cameras.GetCameraTag(camera));
                c.cameraRenderIndex++;
                Cameras.SetCurrentCamera(c);
                renderContext.SetupCameraProperties(camera);
                renderTarget.PushCamera(c, camera);
                var cmd = CommandBufferPool.Get("Depth");
                cmd.GetTemporaryRT(CameraDepthTexture, RenderTextures.GetDepthRtDescriptor(c, Width, Height, 24));
                // Executed now so that the depth texture exists before the pyramid is built from
                // it.
                renderContext.ExecuteCommandBuffer(cmd);
                DepthMap.SetDepthmapReady(c);
                // The buffer is used again for the release; without clearing it, the allocation
                // would be executed a second time.
                cmd.Clear();
                // Null skips only this block. The depth texture, target and submit are the same in
                // all modes, so they cancel out in the subtraction.
                if (asset.gpuDriven is { } driven)
                {
                    culling.hiz.isGPUDriven = driven;
                    cullings.TryGenerateHizMap(c);
                }
                cmd.ReleaseTemporaryRT(CameraDepthTexture);
                renderContext.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                // Matches the PushCamera above; each camera must pop its target before the next
                // one pushes.
                renderTarget.Pop(c);
                renderContext.Submit();
            }
            renderTarget.Execute(ProcessStep.MonitorRenderEnd, c);
        }

        protected override void Dispose(bool disposing)
        {
            // The cullings and the context are told first, while the settings they work with still
            // exist; the settings objects are destroyed last.
            cullings.Execute(ProcessStep.PipelineDispose, context);
            context.OnPipelineDispose();
            Object.DestroyImmediate(culling);
            Object.DestroyImmediate(settings);
        }
    }
}
