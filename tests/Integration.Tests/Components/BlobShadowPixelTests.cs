using System.Numerics;
using Engine;
using Engine.Rendering;
using Integration.Tests.Pipeline;
using Vorlune;

namespace Integration.Tests.Components;

/// <summary>Blob shadows drawn by the client pipeline on the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class BlobShadowPixelTests
{
    private readonly WindowFixture fixture;

    public BlobShadowPixelTests(WindowFixture fixture) => this.fixture = fixture;

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the engine's built-in pipeline, which the sample world draws with by default
    public void The_blob_under_a_sphere_darkens_the_ground_below_it(bool clientPipeline)
    {
        fixture.Invoke(() =>
        {
            var shadows = QualitySettings.shadows;
            QualitySettings.shadows = ShadowQuality.Disable;
            using var kit = new ClientPipelineKit(fixture);
            try
            {
                var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
                sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
                RenderSettings.sun = sun;
                var ground = kit.Object3D("Ground", PipelineKit.Box(new Vector3(12f, 0.1f, 12f)), new Vector3(0f, -0.05f, 0f),
                    kit.Lit(new Color(0.8f, 0.8f, 0.8f, 1f)));
                ground.gameObject.AddComponent<BoxCollider>().size = new Vector3(12f, 0.1f, 12f);
                var ball = kit.Object3D("Ball", Sphere(0.5f), new Vector3(0f, 0.8f, 0f), kit.Lit(new Color(0.2f, 0.4f, 0.9f, 1f)));
                var material = kit.Add(new Material(kit.Add(PipelineShaders.Load("simple_shadow.shader"))) { name = "Blob" });
                material.mainTexture = kit.Add(Blob());
                var shadow = ball.gameObject.AddComponent<SimpleShadow>();
                shadow.ShadowSize = new Vector2(1.6f, 1.6f);
                shadow.ShadowMaterial = material;

                var pixels = clientPipeline ? kit.Frame() : BuiltinFrame(kit);

                // In front of the ball (the camera sees under it there) and well to the side, on the same ground.
                var under = kit.At(pixels, new Vector3(0f, 0f, -0.15f));
                var open = kit.At(pixels, new Vector3(2f, 0f, -0.15f));
                // The blob is black at 60 % over the ground; shrunk by the height to about 0.9 across, this point lies a third
                // of its radius out, where the texture is opaque: the ground keeps about 40 %. A third darker leaves room for
                // filtering and the light's falloff.
                Assert.True(under.G < open.G * 2 / 3, $"under the ball {under}, open ground {open}");
                Assert.True(open.G > 60, $"open ground {open}");
                Assert.Equal(1, SimpleShadowManager.Instance.GetShadowMesh(material)!.VisibleCount);
            }
            finally
            {
                foreach (var go in Engine.Object.FindObjectsOfType<GameObject>(true))
                    if (go.name.StartsWith("ShadowMesh: ", StringComparison.Ordinal))
                        Engine.Object.DestroyImmediate(go);
                QualitySettings.shadows = shadows;
            }
        });
    }

    private byte[] BuiltinFrame(ClientPipelineKit kit)
    {
        GraphicsSettings.defaultRenderPipeline = null;
        kit.Runtime.RunFrame(1f / 60f);
        Assert.IsType<BuiltinForwardPipeline>(RenderPipelineManager.currentPipeline);
        return fixture.Device.ReadPixels(0, 0, ClientPipelineKit.W, ClientPipelineKit.H);
    }

    // A round blob: opaque in the middle, fading to nothing at the edge of the square.
    private static Texture2D Blob()
    {
        const int size = 32;
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, false) { name = "blob" };
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                pixels[y * size + x] = new Color(1f, 1f, 1f, Math.Clamp(1.5f * (1f - r), 0f, 1f));
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    private static Mesh Sphere(float radius)
    {
        const int rings = 12, segments = 16;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var r = 0; r <= rings; r++)
            for (var s = 0; s <= segments; s++)
            {
                var phi = MathF.PI * r / rings;
                var theta = 2f * MathF.PI * s / segments;
                vertices.Add(radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                triangles.AddRange([a, a + 1, b, b, a + 1, b + 1]);
            }
        var mesh = new Mesh { name = "Sphere", vertices = vertices.ToArray(), triangles = triangles.ToArray() };
        mesh.normals = vertices.Select(v => Vector3.Normalize(v)).ToArray();
        return mesh;
    }
}
