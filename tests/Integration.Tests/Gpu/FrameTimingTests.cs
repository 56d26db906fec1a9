using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Object = Engine.Object;

namespace Integration.Tests.Gpu;

/// <summary>GPU frame times measured by the real device's timer queries, and the capabilities the device reports.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameTimingTests
{
    // GPU results come back a frame or two late and never stall a frame; allow the driver plenty of frames to answer.
    private const int MaxFrames = 30;

    private readonly WindowFixture fixture;

    public FrameTimingTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void GpuFrameTimeBecomesPositiveAfterAFewFramesOfDrawing()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
            runtime.BootFromJson(HeadlessHost.EmptySceneJson);
            var mesh = GpuKit.Quad();
            var material = new Material(GpuKit.TintShader("Test/FrameTiming", "#state Blend SrcAlpha OneMinusSrcAlpha"));
            material.SetColor("_Tint", new Color(0f, 1f, 0f, 0.5f));
            var target = GpuKit.Target("Frame timing");
            var cmd = new CommandBuffer { name = "Frame timing draws" };
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(true, true, Color.black);
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            // Enough blended full-target quads that the GPU spends measurable time on each frame.
            for (var i = 0; i < 40; i++)
                cmd.DrawMesh(mesh, Matrix4x4.Identity, material, 0, -1);
            runtime.Renderer = _ => Graphics.ExecuteCommandBuffer(cmd);

            var timings = new FrameTiming[2];
            var frames = 0;
            var gpu = 0.0;
            var started = Stopwatch.GetTimestamp();
            while (frames < MaxFrames && gpu <= 0)
            {
                runtime.RunFrame(1f / 60f);
                fixture.Window.SwapBuffers();
                frames++;
                FrameTimingManager.CaptureFrameTimings();
                Assert.True(FrameTimingManager.GetLatestTimings(2, timings) >= 1);
                Assert.True(timings[0].cpuFrameTime > 0);
                gpu = timings[0].gpuFrameTime;
            }

            Assert.True(gpu > 0, $"No GPU frame time after {frames} frames");
            // A frame's GPU work cannot outlast the wall time of the whole loop; a raw clock reading would.
            Assert.InRange(gpu, 0.0, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // The draws really ran: forty half-green layers over black end fully green (to 8-bit rounding).
            GpuKit.AssertPixel(GpuKit.Read(target), 160, 90, 0, 255, 0);
            Object.DestroyImmediate(target);
            Object.DestroyImmediate(mesh);
        });
    }

    [Fact]
    public void DeviceReportsDesktopCapabilities()
    {
        fixture.Invoke(() =>
        {
            var caps = fixture.Device.Caps;
            Assert.True(caps.supportsComputeShaders);
            Assert.True(caps.supportsInstancing);
            Assert.True(caps.supportsAsyncGPUReadback);
            Assert.False(caps.supportsAsyncCompute);
            Assert.False(caps.usesLoadStoreActions);
            Assert.True(caps.supportsGpuTiming);
            // GL 4.5 guarantees storage buffers in the compute stage; the vertex stage's count is the driver's choice.
            Assert.InRange(caps.maxComputeBufferInputsCompute, 8, int.MaxValue);
            Assert.InRange(caps.maxComputeBufferInputsVertex, 0, int.MaxValue);
            Assert.Equal(fixture.Device.MaxAntiAliasing > 1 ? fixture.Device.MaxAntiAliasing : 0, caps.supportsMultisampledTextures);
        });
    }
}
