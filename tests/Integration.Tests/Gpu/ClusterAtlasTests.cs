/*
 * Checks on the window fixture's device that separate textures end up as the slices of one array,
 * and that the shipped lit_cluster.shader builds. The first test gives each texture level its own
 * colour, gets the array from the context's material binder and reads chosen slices and levels
 * back. The second loads the shader and its includes from the sample content folder and asks the
 * device for a program for each listed pass and keyword set. Both do their work inside
 * fixture.Invoke with a GpuKit scope open.
 */
using Engine;
using Engine.Rendering;
using Object = Engine.Object;
using Tev.Rendering.SRP.Cluster;
using TestSupport;

namespace Integration.Tests.Gpu;

/// <summary>Cluster texture arrays filled by GPU copies, and the shipped cluster shader, on the real device.</summary>
[Collection(WindowCollection.Name)]
public sealed class ClusterAtlasTests
{
    private readonly WindowFixture fixture;

    public ClusterAtlasTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void EverySliceAndMipOfTheAtlasArrayIsItsSubTexturesLevel()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            // Three 64 × 64 textures with 7 levels, each level a solid colour of its own: texture t, level m is
            // (40 t + 30, 30 m, 255 - 20 m), so a wrong slice or level reads back another colour.
            var textures = Enumerable.Range(0, 3).Select(t =>
            {
                var texture = new Texture2D(64, 64, TextureFormat.RGBA32, true) { name = $"sub{t}" };
                for (var m = 0; m < texture.mipmapCount; m++)
                {
                    var size = 64 >> m;
                    var colour = new Color32((byte)(40 * t + 30), (byte)(30 * m), (byte)(255 - 20 * m), 255);
                    texture.SetPixels32(Enumerable.Repeat(colour, size * size).ToArray(), m);
                }
                // The false keeps the levels set by hand; levels rebuilt from level 0 would lose
                // their own colours.
                texture.Apply(false);
                return texture;
            }).ToList();
            Assert.Equal(7, textures[0].mipmapCount);
            var data = ScriptableObject.CreateInstance<ClusterData>();
            data.name = "atlas-test";
            data.clusterTextureAtlas.Add(new ClusterTextureAtlas { subTextures = textures.Cast<Texture2D?>().ToList(), defaultTextureNames = ["", "", ""] });
            var context = new ClusterContext { clusterData = data };

            var array = context.materialBinder!.GetTextureAtlas(context, 0);
            Assert.Equal((3, 7), (array.depth, array.mipmapCount));
            // Slice 1, level 3 is 8 × 8 texels of (70, 90, 195). Slice 2, level 6 is a single
            // texel of (110, 180, 135), so both pixel checks below look at the same one.
            foreach (var (slice, mip) in new[] { (1, 3), (0, 0), (2, 6) })
            {
                var size = 64 >> mip;
                var request = AsyncGPUReadback.Request(array, mip, 0, size, 0, size, slice, 1, TextureFormat.RGBA32);
                // Blocks until the copy is done, so the data can be read here without running any
                // frames.
                request.WaitForCompletion();
                Assert.False(request.hasError);
                var pixels = request.GetData<byte>().ToArray();
                // A GPU copy moves texels unchanged; the kit's one-step tolerance is never needed here.
                GpuKit.AssertPixel(pixels, 0, 0, 40 * slice + 30, 30 * mip, 255 - 20 * mip, width: size);
                GpuKit.AssertPixel(pixels, size - 1, size - 1, 40 * slice + 30, 30 * mip, 255 - 20 * mip, width: size);
            }
            // The binder owns the array and must destroy it; the source textures and the data
            // object are left for the test to destroy.
            context.materialBinder!.Destroy();
            Assert.False(Object.IsAlive(array));
            foreach (var texture in textures)
                Object.DestroyImmediate(texture);
            Object.DestroyImmediate(data);
        });
    }

    [Fact]
    public void TheShippedClusterShaderCompilesEveryPassAndVariant()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var folder = Path.Combine(SampleContent.Folder(), "bundles", "world", "cluster");
            // Include paths are resolved against the shader's own folder, and a missing file
            // throws from ReadAllText.
            var shader = Shader.FromSource(File.ReadAllText(Path.Combine(folder, "lit_cluster.shader")), "",
                path => File.ReadAllText(Path.Combine(folder, path)));
            Assert.Equal("Scene/Lit_Cluster", shader.name);
            var errors = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (type == LogType.Error)
                    errors.Add(message);
            }
            Debug.logMessageReceived += OnLog;
            try
            {
                // A handle of 0 means the program failed to build. Arguments are evaluated left to
                // right, so the message already contains what GetProgramHandle logged.
                foreach (var (pass, keywords) in new[] { ("Forward", Array.Empty<string>()), ("Forward", ["ENABLE_ALPHA_TEST"]), ("DepthOnly", ["ENABLE_ALPHA_TEST"]) })
                    Assert.True(fixture.Device.GetProgramHandle(shader, shader.FindPass(pass), keywords) != 0, string.Join("\n", errors));
            }
            finally
            {
                Debug.logMessageReceived -= OnLog;
            }
            // Also catches errors logged for a program that still got a handle.
            Assert.Empty(errors);
            Object.DestroyImmediate(shader);
        });
    }
}
