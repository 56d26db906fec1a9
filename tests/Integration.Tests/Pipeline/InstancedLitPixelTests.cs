/*
 * Draws four lit cubes twice through the built-in pipeline, first with instancing enabled on their
 * shared material and then with it disabled, and compares the two images channel by channel. The
 * whole test body runs inside the fixture's Invoke, and the constructor restores the window size
 * beforehand. The scene stays untouched between the renders, so the material's instancing switch
 * is the one input that changes.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Sdl;

namespace Integration.Tests.Pipeline;

/// <summary>The built-in pipeline's lit shader drawn instanced lights renderers as its plain draws do.</summary>
[Collection(WindowCollection.Name)]
public sealed class InstancedLitPixelTests
{
    private readonly WindowFixture fixture;

    public InstancedLitPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Fact]
    public void InstancedLitCubesMatchTheirPlainDraws()
    {
        fixture.Invoke(() =>
        {
            // A zero handle would mean there is no instanced program to test, and the image
            // comparison below would then say nothing about it.
            Assert.NotEqual(0u, ((GlGraphicsDevice)fixture.Device).GetProgramHandle(ForwardShaders.lit, 0, "INSTANCING_ON"));
            using var kit = new PipelineKit(fixture);
            var sun = new GameObject("Sun");
            sun.transform.eulerAngles = new Vector3(50, 30, 0);
            var light = sun.AddComponent<Light>();
            light.type = LightType.Directional;
            light.shadows = LightShadows.None;
            var material = new Material(ForwardShaders.lit) { color = new Color(0.9f, 0.6f, 0.3f, 1f), enableInstancing = true };
            var mesh = PipelineKit.Box(new Vector3(0.8f, 0.8f, 0.8f));
            // One distance from the camera (one sort key), each turned and squashed its own way, so the normals differ.
            for (var i = 0; i < 4; i++)
            {
                var renderer = PipelineKit.Object3D("Cube" + i, mesh, new Vector3(i * 1.2f - 1.8f, 0, 0), material);
                renderer.transform.eulerAngles = new Vector3(20 + i * 15, i * 40, i * 10);
                renderer.transform.localScale = new Vector3(1f, 0.6f + i * 0.2f, 1f);
            }

            var instanced = kit.RenderBuiltin();
            material.enableInstancing = false;
            var plain = kit.RenderBuiltin();

            // Guards against a vacuous pass: two black images would match perfectly, so the plain
            // one must also show enough bright red values.
            var lit = 0;
            var worst = 0;
            for (var p = 0; p < plain.Length; p += 4)
            {
                if (plain[p] > 20)
                    lit++;
                // Only the first three of each pixel's four values are compared, so a difference
                // in the fourth goes unnoticed.
                for (var c = 0; c < 3; c++)
                    worst = Math.Max(worst, Math.Abs(plain[p + c] - instanced[p + c]));
            }
            // Saved ahead of the asserts, since a failing assert throws and would leave no images
            // to look at.
            if (worst > 3)
            {
                PipelineKit.SaveArtefact(instanced, "pipeline-instanced-lit");
                PipelineKit.SaveArtefact(plain, "pipeline-plain-lit");
            }
            Assert.True(lit > 500, $"only {lit} pixels show the cubes");
            Assert.True(worst <= 3, $"the instanced draw differs from the plain draws by up to {worst} per channel");
        });
    }
}
