using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;
using Object = Engine.Object;

namespace Integration.Tests.Gpu;

[Collection(WindowCollection.Name)]
public sealed class DeviceLifetimeTests
{
    private readonly WindowFixture fixture;

    public DeviceLifetimeTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void DestroyFreesAtOnceAndACollectedTextureIsFreedAtTheNextFrame()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var device = fixture.Device;
            device.BeginFrame();
            var before = device.TextureCount;

            var destroyed = new Texture2D(4, 4) { name = "Destroyed" };
            Assert.True(device.PrepareTexture(destroyed));
            Assert.Equal(before + 1, device.TextureCount);
            Object.DestroyImmediate(destroyed);
            Assert.Equal(before, device.TextureCount);

            MakeAndForget(device);
            Assert.Equal(before + 1, device.TextureCount);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            // The finaliser ran on its own thread and only queued the texture; nothing was deleted there.
            Assert.Equal(before + 1, device.TextureCount);
            device.BeginFrame();
            Assert.Equal(before, device.TextureCount);
        });
    }

    [Fact]
    public void StateTheCacheAlreadyHasCostsNoGlCalls()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var device = fixture.Device;
            var target = GpuKit.Target("Cache");
            var material = new Material(GpuKit.TintShader("Test/Cache"));
            var quad = GpuKit.Quad();
            var cmd = new CommandBuffer();
            cmd.SetRenderTarget(target);
            cmd.SetViewProjectionMatrices(System.Numerics.Matrix4x4.Identity, System.Numerics.Matrix4x4.Identity);
            for (var i = 0; i < 10; i++)
                cmd.DrawMesh(quad, System.Numerics.Matrix4x4.Identity, material, 0, 0);
            Graphics.ExecuteCommandBuffer(cmd);
            var calls = device.GlCallCount;
            Graphics.ExecuteCommandBuffer(cmd);
            // Rebinding the same target is free; each unchanged draw is one draw call (plus the debug error check).
            var perDraw = (device.GlCallCount - calls) / 10.0;
#if DEBUG
            Assert.InRange(perDraw, 1, 2.5);
#else
            Assert.InRange(perDraw, 1, 1.5);
#endif
            Object.DestroyImmediate(target);
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeAndForget(Engine.Sdl.GlGraphicsDevice device)
    {
        var texture = new Texture2D(4, 4) { name = "Forgotten" };
        Assert.True(device.PrepareTexture(texture));
    }
}
