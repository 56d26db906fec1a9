/*
 * Checks render targets on the real device: clearing and reading back, clears limited by a
 * viewport, resolving a multisampled target, and reuse of a temporary target across frames. The
 * first three tests record a CommandBuffer, execute it through Graphics and compare pixels from
 * GpuKit.Read, whose rows start at the bottom. The last one runs an EngineRuntime for three frames
 * and compares texture references instead of pixels. GpuKit.Use comes first in each test, because
 * Graphics needs an active device and Read compares the error count that Use records.
 */
using System.Numerics;
using Engine;
using Object = Engine.Object;
using Engine.Hosting;
using Engine.Rendering;

namespace Integration.Tests.Gpu;

[Collection(WindowCollection.Name)]
public sealed class RenderTargetTests
{
    private readonly WindowFixture fixture;

    public RenderTargetTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void OffscreenTargetClearedToAColourReadsItBack()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var rt = GpuKit.Target("Cleared");
            var cmd = new CommandBuffer { name = "Clear" };
            cmd.SetRenderTarget(rt);
            cmd.ClearRenderTarget(false, true, new Color(0.25f, 0.5f, 0.75f, 1f));
            Graphics.ExecuteCommandBuffer(cmd);
            var pixels = GpuKit.Read(rt);
            Assert.Equal(GpuKit.Width * GpuKit.Height * 4, pixels.Length);
            foreach (var (x, y) in new[] { (0, 0), (GpuKit.Width - 1, GpuKit.Height - 1), (160, 90) })
            {
                // The expected bytes are the clear colour times 255: 63.75, 127.5 and 191.25. The
                // halfway value may land on 127 or 128, which AssertPixel's tolerance of one step
                // allows.
                GpuKit.AssertPixel(pixels, x, y, 64, 128, 191);
                Assert.Equal(255, GpuKit.Pixel(pixels, x, y).A);
            }
            // The synchronous read sees the same.
            var direct = fixture.Device.ReadTexture(rt, 0, 0, new RectInt(10, 10, 1, 1), TextureFormat.RGBA32);
            // The region is a single pixel, so byte 0 is its red channel: 64, give or take one.
            Assert.InRange(direct[0], 63, 65);
            Object.DestroyImmediate(rt);
        });
    }

    [Fact]
    public void ClearOnlyTouchesTheViewportAndDepthOnlyTargetsTakeNoColour()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var rt = GpuKit.Target("Viewport clear", depth: 24);
            var cmd = new CommandBuffer();
            cmd.SetRenderTarget(rt);
            cmd.ClearRenderTarget(true, true, Color.red);
            // The first clear ran before any viewport was set and fills the target with red. GL's
            // own clear ignores the viewport and obeys the scissor box, so the green clear stays
            // within 100 x 50 only if the engine limits it.
            cmd.SetViewport(new Rect(0, 0, 100, 50));
            cmd.ClearRenderTarget(false, true, Color.green);
            Graphics.ExecuteCommandBuffer(cmd);
            var pixels = GpuKit.Read(rt);
            GpuKit.AssertPixel(pixels, 10, 10, 0, 255, 0);
            GpuKit.AssertPixel(pixels, 200, 100, 255, 0, 0);
            Object.DestroyImmediate(rt);
        });
    }

    [Fact]
    public void MultisampledTargetResolvesWhenSampled()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var msaa = new RenderTexture(new RenderTextureDescriptor(GpuKit.Width, GpuKit.Height, RenderTextureFormat.ARGB32, 24) { msaaSamples = 4 }) { name = "MSAA" };
            var resolved = GpuKit.Target("Resolved");
            var material = new Material(GpuKit.TintShader("Test/MsaaTint"));
            material.SetColor("_Tint", Color.blue);
            var cmd = new CommandBuffer();
            cmd.SetRenderTarget(msaa);
            cmd.ClearRenderTarget(true, true, Color.black);
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            // Clip x from -1 to 0 is the left half, pixels 0 to 159. The samples at x = 40 and x =
            // 280 below lie well away from that edge, so edge blending in the resolve cannot
            // affect them.
            cmd.DrawMesh(GpuKit.Quad(-1, -1, 0, 1), Matrix4x4.Identity, material);
            cmd.Blit(msaa, resolved);
            Graphics.ExecuteCommandBuffer(cmd);
            var pixels = GpuKit.Read(resolved);
            GpuKit.AssertPixel(pixels, 40, 90, 0, 0, 255);
            GpuKit.AssertPixel(pixels, 280, 90, 0, 0, 0);
            Object.DestroyImmediate(msaa);
            Object.DestroyImmediate(resolved);
        });
    }

    [Fact]
    public void TheSameTemporaryDescriptorInConsecutiveFramesReusesOneTexture()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var id = Shader.PropertyToID("_FrameTemporary");
            var seen = new List<Texture?>();
            // Declared after scope, so it is disposed first, while the device is still the active
            // one.
            using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
            runtime.BootFromJson(HeadlessHost.EmptySceneJson);
            runtime.Renderer = _ =>
            {
                var cmd = CommandBufferPool.Get("Temporary");
                cmd.GetTemporaryRT(id, 64, 32, 0, FilterMode.Bilinear, RenderTextureFormat.ARGBHalf);
                cmd.SetRenderTarget(id);
                cmd.ClearRenderTarget(false, true, Color.white);
                Graphics.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
                // Executing the buffer leaves the temporary visible as a global texture under its
                // id, which is how the test gets hold of it. No release is recorded, yet the next
                // frame must be given the same instance.
                seen.Add(Shader.GetGlobalTexture(id));
            };
            for (var frame = 0; frame < 3; frame++)
                runtime.RunFrame(1f / 60f);
            Assert.Equal(3, seen.Count);
            Assert.NotNull(seen[0]);
            // These compare references, not contents. Checking both neighbouring pairs also rules
            // out two textures used in turn, where only the first and third frames would match.
            Assert.Same(seen[0], seen[1]);
            Assert.Same(seen[1], seen[2]);
            var rt = Assert.IsType<RenderTexture>(seen[0]);
            // Although requested through GetTemporaryRT, the texture must not report itself as
            // temporary.
            Assert.False(rt.isTemporary);
            Assert.Equal((64, 32, RenderTextureFormat.ARGBHalf), (rt.width, rt.height, rt.format));
        });
    }
}
