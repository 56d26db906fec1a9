/*
 * Checks that the client's pipeline clears the whole window to opaque black while
 * SRPEngine.isEngineRunning is false. The test boots its own runtime on the window's device with
 * an empty scene, installs the pipeline asset, steps one frame and reads single pixels back. It
 * changes static settings, so the finally block has to put them back before the runtime and the
 * GPU scope are disposed.
 */
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Tev.Rendering.SRP;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>The client's pipeline on the real window before its host runs.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClientPipelinePixelTests
{
    private readonly WindowFixture fixture;

    public ClientPipelinePixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void Before_the_host_runs_every_pixel_is_opaque_black()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
            runtime.BootFromJson(HeadlessHost.EmptySceneJson);
            // The flag is static and outlives the test, so its earlier value is kept for the
            // finally block.
            var wasRunning = SRPEngine.isEngineRunning;
            var asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
            var camera = new GameObject("Camera").AddComponent<Camera>();
            try
            {
                // The window first shows red, so black can only come from the pipeline's clear.
                fixture.Device.Clear(Color.red);
                SRPEngine.isEngineRunning = false;
                GraphicsSettings.defaultRenderPipeline = asset;
                runtime.RunFrame(1f / 60f);

                // Proves that the client's pipeline drew this frame, so the black is not some
                // other renderer's.
                Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline);
                int w = fixture.Device.BackBufferWidth, h = fixture.Device.BackBufferHeight;
                foreach (var (x, y) in new[] { (0, 0), (w - 1, 0), (0, h - 1), (w - 1, h - 1), (w / 2, h / 2) })
                {
                    // Exact: a clear writes the colour as given, with no filtering or blending.
                    Assert.Equal(new byte[] { 0, 0, 0, 255 }, fixture.Device.ReadPixels(x, y, 1, 1));
                }
            }
            finally
            {
                // The asset is unset as the default pipeline before it is destroyed below, so the
                // settings never point at a destroyed object.
                GraphicsSettings.defaultRenderPipeline = null;
                SRPEngine.isEngineRunning = wasRunning;
                Object.DestroyImmediate(camera.gameObject);
                Object.DestroyImmediate(asset);
            }
        });
    }
}
