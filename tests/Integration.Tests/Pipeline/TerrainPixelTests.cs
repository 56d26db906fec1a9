/*
 * Renders small synthetic terrains and checks the pixels read back against what the height
 * function predicts. Each test passes a body to Run, which builds a kit, a terrain setting and a
 * downward sun on the window fixture, then disposes the kit. Inside the body, Terrain turns a
 * height function into data, Place puts it in the scene, and the second of two frames is read.
 * Silhouette works out the expected hill top from the same function that filled the heightmap, so
 * picture and expectation share one source.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Integration.Tests.Pipeline;

/// <summary>Terrains drawn by the client pipeline on the real window: patches on the CPU path, mesh layers, stitching, splats and holes.</summary>
[Collection(WindowCollection.Name)]
public sealed class TerrainPixelTests
{
    private const int Clear = 0;
    private readonly WindowFixture fixture;

    public TerrainPixelTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Everything in the body, asserts included, runs inside the fixture's Invoke, and the kit
    /// lives just as long as the body. Objects passed to kit.Add must not be used after it returns.
    /// </summary>
    private static void Run(WindowFixture fixture, Action<ClientPipelineKit, TerrainSetting> body) => fixture.Invoke(() =>
    {
        using var kit = new ClientPipelineKit(fixture);
        var setting = kit.Add(ScriptableObject.CreateInstance<TerrainSetting>());
        setting.patch.shader = kit.Add(PipelineShaders.Load("terrain_patch.shader", Path.Combine("bundles", "shaders", "terrain")));
        // The CPU patch path; TerrainGpuPixelTests draws the GPU one.
        setting.patch.useGPUDriven = false;
        kit.Asset.terrainSetting = setting;
        var sun = kit.Light("Sun", LightType.Directional, Color.white, 1f);
        // A pitch of 90 degrees turns the forward axis (0, 0, 1) to (0, -1, 0), so the light falls
        // straight down and meets flat ground head on.
        sun.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
        RenderSettings.sun = sun;
        body(kit, setting);
    });

    /// <summary>One-colour texture with a full chain.</summary>
    private static Texture2D Solid(ClientPipelineKit kit, Color colour, int size = 4, bool mips = true)
    {
        var texture = kit.Add(new Texture2D(size, size, TextureFormat.RGBA32, mips) { filterMode = FilterMode.Point });
        // Each level gets its own fill, with the side held at 1 or more: size 4 takes 16, 4 and 1
        // pixels. Apply(false) then uploads these levels without rebuilding the chain.
        for (var mip = 0; mip < texture.mipmapCount; mip++)
            texture.SetPixels(Enumerable.Repeat(colour, Math.Max(1, size >> mip) * Math.Max(1, size >> mip)).ToArray(), mip);
        texture.Apply(false);
        return texture;
    }

    /// <summary>
    /// Builds square terrain data with one splat and one layer. The function h takes metres from
    /// the terrain's corner and returns metres. Results should lie between 0 and height, because
    /// they are stored as fractions of it.
    /// </summary>
    private static SRPTerrainData Terrain(ClientPipelineKit kit, float size, float height, int resolution, int patch, Func<float, float, float> h, Color grass,
        TerrainDrawDrivenType type = TerrainDrawDrivenType.GPUDriven)
    {
        var data = kit.Add(ScriptableObject.CreateInstance<SRPTerrainData>());
        data.name = "test terrain";
        data.terrainSize = new Vector3(size, height, size);
        data.patchSize = new Vector2Int(patch, patch);
        var heights = new float[resolution * resolution];
        // Sample x sits at x * size / resolution, not resolution - 1, so the last one falls short
        // of the far edge: with size 128 and resolution 129, sample 128 is at about 127.0 m.
        // HillMesh must use the same spacing for the two hills to match.
        for (var z = 0; z < resolution; z++)
            for (var x = 0; x < resolution; x++)
                heights[x + z * resolution] = h(x * size / resolution, z * size / resolution) / height;
        data.heightmap.SetHeights(heights, resolution);
        data.terrainSplats.splatItemList = [new TerrainSplatItem { splatTexture = Solid(kit, grass) }];
        // The id texture is zero everywhere and the splat list has a single item at index 0. The
        // control texture is full in red alone, so the grass is the one colour to expect. The
        // layer path equals the name of the objects the tests create.
        data.terrainLayers = [new TerrainLayer
        {
            layerPath = "Terrain",
            drawDrivenType = type,
            splatIdTexture = Solid(kit, new Color(0f, 0f, 0f, 0f), 1, false),
            splatControlTexture = Solid(kit, new Color(1f, 0f, 0f, 0f), 1, false),
        }];
        return data;
    }

    /// <summary>
    /// The data must be complete before this call, since the component receives it here. The
    /// position is the terrain's low corner, not its centre: the tests pass minus half the size to
    /// centre it on an axis.
    /// </summary>
    private static SRPTerrain Place(ClientPipelineKit kit, SRPTerrainData data, Vector3 position)
    {
        var go = kit.Add(new GameObject("Terrain"));
        go.transform.position = position;
        var terrain = go.AddComponent<SRPTerrain>();
        terrain.terrainData = data;
        return terrain;
    }

    /// <summary>
    /// A Gaussian bump with its 40 m peak at (64, 64), the middle of a 128 m terrain, and a spread
    /// of 24 m. At 24 m from the peak it is about 24.3 m high.
    /// </summary>
    private static float Hill(float x, float z) => 40f * MathF.Exp(-((x - 64f) * (x - 64f) + (z - 64f) * (z - 64f)) / (2f * 24f * 24f));

    /// <summary>
    /// The clear colour is black with a sum of 0, so a small threshold is enough. Full light on the
    /// hill's grass gives about 76 + 178 + 51 = 305.
    /// </summary>
    private static bool IsTerrain((int R, int G, int B) p) => p.R + p.G + p.B > 30;

    /// <summary>The highest screen row the hill reaches in the column through its top, from the heights along that line.</summary>
    private static int Silhouette(ClientPipelineKit kit, Vector3 origin, int column)
    {
        var best = 0f;
        // Walks the ridge x = 64 in quarter metre steps and keeps the highest projected row,
        // because in perspective the outline may come from a point nearer than the peak. Points
        // more than a pixel from the column are ignored, and 0 comes back if none match.
        for (var z = 0f; z <= 128f; z += 0.25f)
        {
            var p = kit.Camera.WorldToScreenPoint(origin + new Vector3(64f, Hill(64f, z), z));
            if (Math.Abs(p.X - column) < 1f)
                best = MathF.Max(best, p.Y);
        }
        return (int)MathF.Round(best);
    }

    private static int TopOfColumn(byte[] pixels, int column)
    {
        // Rows count up from the bottom, as in Silhouette, so scanning down from the last row
        // finds the top edge first. A column without terrain gives -1, which fails the range
        // checks.
        for (var y = ClientPipelineKit.H - 1; y >= 0; y--)
        {
            if (IsTerrain(ClientPipelineKit.Pixel(pixels, column, y)))
                return y;
        }
        return -1;
    }

    [Fact]
    public void A_hill_of_patches_and_the_same_hill_as_a_mesh_layer_reach_the_height_their_heightmap_gives()
    {
        Run(fixture, (kit, setting) =>
        {
            // Shifts the ridge x = 64 to world x = 0, straight ahead of the camera, so the whole
            // ridge projects into one screen column.
            var origin = new Vector3(-64f, 0f, 0f);
            kit.Camera.transform.position = new Vector3(0f, 30f, -70f);
            kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.12f, 0f);
            kit.Camera.farClipPlane = 500f;
            var data = Terrain(kit, 128f, 40f, 129, 16, Hill, new Color(0.3f, 0.7f, 0.2f));
            Place(kit, data, origin);
            kit.Frame();
            var pixels = kit.Frame();
            // Column and expected row are worked out once and serve both halves of the test, which
            // holds while the camera and origin stay as they are.
            var column = (int)MathF.Round(kit.Camera.WorldToScreenPoint(origin + new Vector3(64f, Hill(64f, 64f), 64f)).X);
            var expected = Silhouette(kit, origin, column);
            var top = TopOfColumn(pixels, column);
            Assert.InRange(top, expected - 2, expected + 2);
            Assert.True(IsTerrain(ClientPipelineKit.Pixel(pixels, column, top / 2)), "the hill is filled below its top");
            Assert.IsType<TerrainLayerRendererCPU>(data.terrainLayers[0].terrainRenderer);

            // The same heights as the layer object's own mesh, drawn as a mesh layer.
            Engine.Object.DestroyImmediate(GameObject.Find("Terrain"));
            // The first terrain is destroyed before this one is built. Left standing, its patches
            // would draw the same outline and the checks below could pass without the mesh.
            var meshData = Terrain(kit, 128f, 40f, 129, 16, Hill, new Color(0.3f, 0.7f, 0.2f), TerrainDrawDrivenType.CPUDriven);
            var layerObject = kit.Add(new GameObject("Terrain"));
            layerObject.transform.position = origin;
            var meshRenderer = layerObject.AddComponent<MeshRenderer>();
            layerObject.AddComponent<MeshFilter>().sharedMesh = kit.Add(HillMesh(128f, 129));
            meshRenderer.sharedMaterial = kit.Lit(Color.white);
            // Added last, when the object already has its renderer, mesh and white material for
            // the terrain to take over.
            layerObject.AddComponent<SRPTerrain>().terrainData = meshData;
            kit.Frame();
            pixels = kit.Frame();
            Assert.IsType<TerrainLayerMeshRendererCPU>(meshData.terrainLayers[0].terrainRenderer);
            // The test never sets this mask, so zero shows that the terrain code cleared it and
            // the object's own renderer no longer matches any rendering layer.
            Assert.Equal(0u, meshRenderer.renderingLayerMask);
            Assert.InRange(TopOfColumn(pixels, column), expected - 2, expected + 2);
            // Drawn with the terrain material: the grass splat, not the white of the object's own material.
            var inside = ClientPipelineKit.Pixel(pixels, column, top / 2);
            // White would give three equal channels. The grass leads by about 100 in green at full
            // light, so a lead of 40 still holds on shaded slopes.
            Assert.True(inside.G > inside.R + 40 && inside.G > inside.B + 40, $"the mesh layer is {inside}");
        });
    }

    /// <summary>A grid over the heightmap's samples (sample x at x · size / R) with terrain texture coordinates.</summary>
    private static Mesh HillMesh(float size, int resolution)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        for (var z = 0; z < resolution; z++)
            for (var x = 0; x < resolution; x++)
            {
                float wx = x * size / resolution, wz = z * size / resolution;
                vertices.Add(new Vector3(wx, Hill(wx, wz), wz));
                uvs.Add(new Vector2(wx / size, wz / size));
            }
        // Stops one short in both directions because each cell needs a right and a far neighbour:
        // 129 samples a side make 128 by 128 cells.
        for (var z = 0; z + 1 < resolution; z++)
            for (var x = 0; x + 1 < resolution; x++)
            {
                var i = z * resolution + x;
                // Both triangles of a cell wind so that their normals point up. With resolution
                // 129 the first cell gives 0, 130, 1 and 0, 129, 130, sharing the diagonal from 0
                // to 130.
                indices.AddRange([i, i + resolution + 1, i + 1, i, i + resolution, i + resolution + 1]);
            }
        var mesh = new Mesh { indexFormat = IndexFormat.UInt32, vertices = vertices.ToArray(), uv = uvs.ToArray() };
        mesh.SetTriangles(indices, 0);
        mesh.RecalculateNormals();
        return mesh;
    }

    [Fact]
    public void Patches_of_levels_zero_and_two_meet_without_cracks()
    {
        Run(fixture, (kit, setting) =>
        {
            setting.patch.useMeshLod = true;
            // From 90 m up, the ground below is 76 to 88 m away, within the 100 m limit, while
            // ground farther out passes it. Both levels therefore appear in one view and have to
            // meet.
            setting.patch.patchMeshLods = [new PatchMeshLod { level = 0, cameraDistance = 0f, height = 0f }, new PatchMeshLod { level = 2, cameraDistance = 100f, height = 0f }];
            kit.Camera.transform.position = new Vector3(0f, 90f, 0f);
            kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
            kit.Camera.farClipPlane = 500f;
            // Waves of 6 m over 20 m make any gap between a fine and a coarse edge open onto the black clear colour.
            var data = Terrain(kit, 256f, 20f, 257, 16, (x, z) => 8f + 6f * MathF.Sin(x * 0.31f) * MathF.Cos(z * 0.27f), new Color(0.8f, 0.8f, 0.8f));
            var terrain = Place(kit, data, new Vector3(-128f, 0f, -128f));
            kit.Frame();
            var pixels = kit.Frame();
            var renderer = Assert.IsType<TerrainLayerRendererCPU>(data.terrainLayers[0].terrainRenderer);
            // Cut to the length of the position array, so that level entries beyond the actual
            // patches cannot satisfy the two checks below.
            var levels = renderer.patchsLodLevelArray.ToArray()[..renderer.patchsPosOSArray.Length];
            Assert.Contains(0, levels);
            Assert.Contains(2, levels);
            var holes = 0;
            for (var y = 0; y < ClientPipelineKit.H; y++)
                for (var x = 0; x < ClientPipelineKit.W; x++)
                    if (!IsTerrain(ClientPipelineKit.Pixel(pixels, x, y)))
                        holes++;
            // The terrain has to fill the whole view for this to hold, so moving the camera up or
            // shrinking the terrain would count background as cracks.
            Assert.Equal(0, holes);
            Assert.NotNull(terrain.actTerrainData);
        });
    }

    [Fact]
    public void A_flat_grass_terrain_shows_the_lit_grass_and_a_hole_shows_the_background()
    {
        Run(fixture, (kit, setting) =>
        {
            kit.Camera.transform.position = new Vector3(0f, 40f, 0f);
            kit.Camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, 0f);
            var grass = new Color(0.3f, 0.6f, 0.2f);
            var data = Terrain(kit, 128f, 10f, 129, 16, (_, _) => 0f, grass);
            // The mask's left half is a hole.
            var mask = kit.Add(new Texture2D(2, 1, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp });
            // Texel 0 is the left one, so black covers u below 0.5, which is world x below 0 here.
            // The probes at x = 20 and x = -20 fall at u of about 0.66 and 0.34, well clear of the
            // border.
            mask.SetPixels([Color.black, Color.white]);
            mask.Apply(false);
            data.terrainLayers[0].maskTexture = mask;
            Place(kit, data, new Vector3(-64f, 0f, -64f));
            kit.Frame();
            var pixels = kit.Frame();
            // The sun straight above lights the floor fully: the grass colour (8-bit rounding and sampling within 10).
            var right = kit.At(pixels, new Vector3(20f, 0f, 0f));
            Assert.InRange(right.R, grass.r * 255 - 10, grass.r * 255 + 10);
            Assert.InRange(right.G, grass.g * 255 - 10, grass.g * 255 + 10);
            Assert.InRange(right.B, grass.b * 255 - 10, grass.b * 255 + 10);
            // An exact match with the black background, with no tolerance, so even faint terrain
            // colour in the hole fails.
            Assert.Equal((0, 0, 0), kit.At(pixels, new Vector3(-20f, 0f, 0f)));
        });
    }
}
