using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Jobs;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>
/// A headless client pipeline with a camera at (0, 2, -5) looking along +Z, and helpers that make a flat heightmap
/// terrain at the origin whose one detail layer holds a detail kind drawn with the shipped detail shader.
/// </summary>
internal sealed class DetailScene : IDisposable
{
    public readonly EngineLogRecorder log = new();
    public readonly HeadlessHost host = new();
    public readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();
    public readonly TerrainSetting setting = ScriptableObject.CreateInstance<TerrainSetting>();
    public readonly Camera camera;
    private readonly List<Engine.Object> made = [];
    private static Shader? shader;
    private readonly int workers = JobsUtility.JobWorkerCount;

    public DetailScene()
    {
        Executers.ResetForTests();
        Terrains.ResetForTests();
        TerrainEffects.ResetForTests();
        MoveableObject.ResetForTests();
        SystemInfos.Reset();
        // Jobs run inside Schedule: a culling cycle takes a known number of frames.
        JobsUtility.JobWorkerCount = 0;
        setting.detail.cpuSetting.maxStrideCost = 10000;
        // The CPU renderers unless a test asks for the GPU-culled one.
        setting.detail.useGPUDriven = false;
        asset.terrainSetting = setting;
        SRPEngine.isEngineRunning = true;
        GraphicsSettings.defaultRenderPipeline = asset;
        var go = Add(new GameObject("Main") { tag = "MainCamera" });
        go.transform.position = new Vector3(0f, 2f, -5f);
        camera = go.AddComponent<Camera>();
        camera.farClipPlane = 1000f;
    }

    public NullGraphicsDevice Device => host.Device;

    public static Shader DetailShader()
    {
        var path = Path.Combine(SampleContent.Folder(), "bundles", "shaders", "terrain", "terrain_detail.shader");
        return shader ??= Shader.FromSource(File.ReadAllText(path), "terrain_detail");
    }

    public T Add<T>(T o) where T : Engine.Object
    {
        made.Add(o);
        return o;
    }

    /// <summary>A unit crossed-quad tuft (two quads, 0..1 m high) named "tuft".</summary>
    public static Mesh TuftMesh()
    {
        var mesh = new Mesh { name = "tuft" };
        mesh.vertices =
        [
            new(-0.5f, 0f, 0f), new(0.5f, 0f, 0f), new(0.5f, 1f, 0f), new(-0.5f, 1f, 0f),
            new(0f, 0f, -0.5f), new(0f, 0f, 0.5f), new(0f, 1f, 0.5f), new(0f, 1f, -0.5f),
        ];
        mesh.normals = [.. Enumerable.Repeat(-Vector3.UnitZ, 4), .. Enumerable.Repeat(Vector3.UnitX, 4)];
        mesh.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1), new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.triangles = [0, 2, 1, 0, 3, 2, 4, 6, 5, 4, 7, 6];
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A source object with the tuft and a detail material; its own renderer is off so only the details draw.</summary>
    public GameObject Source(string name = "Tuft", bool rendererOn = false)
    {
        var go = Add(new GameObject(name));
        go.transform.position = new Vector3(0f, -100f, 0f);
        go.AddComponent<MeshFilter>().sharedMesh = Add(TuftMesh());
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = Add(new Material(DetailShader()) { name = name });
        renderer.enabled = rendererOn;
        return go;
    }

    /// <summary>A 100 × 100 m flat terrain at the origin named "Terrain" whose detail layer holds one kind at these positions.</summary>
    public (SRPTerrain terrain, TerrainDetailObj detail) Terrain(IEnumerable<Vector3> positions, GameObject? source = null, bool place = true)
    {
        var data = Add(ScriptableObject.CreateInstance<SRPTerrainData>());
        data.name = "details";
        data.terrainSize = new Vector3(100f, 10f, 100f);
        const int r = 33;
        data.heightmap.SetHeights(new float[r * r], r);
        var detail = new TerrainDetailObj { sourceObject = source ?? Source(), positions = positions.ToList() };
        detail.rotaionsOffsetY = detail.positions.Select(_ => 0f).ToList();
        detail.scales = detail.positions.Select(_ => 1f).ToList();
        detail.flags = detail.positions.Select(_ => 0u).ToList();
        data.detailLayers = [new TerrainDetailLayer(TerrainDrawDrivenType.GPUDriven) { layerPath = "Terrain", detailObjs = [detail] }];
        var go = Add(new GameObject("Terrain"));
        go.SetActive(place);
        var terrain = go.AddComponent<SRPTerrain>();
        terrain.terrainData = data;
        return (terrain, detail);
    }

    /// <summary>Positions on a grid of <paramref name="columns"/> × rows, <paramref name="step"/> apart, from (x0, 0, z0).</summary>
    public static IEnumerable<Vector3> Grid(int count, int columns, float step, float x0, float z0) =>
        Enumerable.Range(0, count).Select(i => new Vector3(x0 + i % columns * step, 0f, z0 + i / columns * step));

    public List<RecordedDraw> DetailDraws() => Device.Draws.Where(d => d.Mesh?.name == "tuft").ToList();

    public void Dispose()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        SRPEngine.isEngineRunning = false;
        foreach (var o in made)
        {
            if (Engine.Object.IsAlive(o))
                Engine.Object.DestroyImmediate(o);
        }
        Terrains.Instance.Dispose();
        Terrains.ResetForTests();
        Executers.ResetForTests();
        TerrainEffects.ResetForTests();
        MoveableObject.ResetForTests();
        SystemInfos.Reset();
        JobsUtility.JobWorkerCount = workers;
        log.Dispose();
        host.Dispose();
    }
}
