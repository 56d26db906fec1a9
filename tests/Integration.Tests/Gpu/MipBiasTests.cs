using System.Numerics;
using Engine;
using Engine.Rendering;
using Object = Engine.Object;

namespace Integration.Tests.Gpu;

/// <summary>A texture's mip bias reaches the GL sampler, also when it changes after the first upload.</summary>
[Collection(WindowCollection.Name)]
public sealed class MipBiasTests
{
    private readonly WindowFixture fixture;

    public MipBiasTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void ABiasOfTwoSamplesACoarserLevelOfACheckerboard()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            // One texel per target pixel: level 0 alternates black and white, level 2 averages 4 x 4 of them to grey.
            var checker = new Texture2D(GpuKit.Width, GpuKit.Height, TextureFormat.RGBA32, true) { name = "Checker", filterMode = FilterMode.Trilinear };
            var texels = new Color32[GpuKit.Width * GpuKit.Height];
            for (var i = 0; i < texels.Length; i++)
            {
                var v = (byte)(((i % GpuKit.Width) + (i / GpuKit.Width)) % 2 == 0 ? 255 : 0);
                texels[i] = new Color32(v, v, v, 255);
            }
            checker.SetPixels32(texels);
            checker.Apply(true);
            var material = new Material(ForwardShaders.unlit) { mainTexture = checker, color = Color.white };
            var target = GpuKit.Target("Mip bias");
            var quad = GpuKit.Quad();
            var sharp = GpuKit.DrawAndRead(target, quad, material);
            var (r0, _, _, _) = GpuKit.Pixel(sharp, 100, 60);
            var (r1, _, _, _) = GpuKit.Pixel(sharp, 101, 60);
            Assert.True(Math.Abs(r0 - r1) > 200, $"level 0 alternates: {r0}, {r1}");

            checker.mipMapBias = 2f;
            var biased = GpuKit.DrawAndRead(target, quad, material);
            // Averaging 0 and 255 gives 127 or 128; filtering between levels 2 and 3 stays within a few steps of it.
            for (var x = 100; x < 104; x++)
                Assert.InRange(GpuKit.Pixel(biased, x, 60).R, 112, 143);
            Object.DestroyImmediate(target);
            Object.DestroyImmediate(checker);
        });
    }
}
