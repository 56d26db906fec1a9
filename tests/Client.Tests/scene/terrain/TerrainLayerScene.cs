/*
 * Sets up and takes down the environment the terrain renderer tests share: a headless host, the
 * pipeline asset with its terrain setting, and a camera. The constructor resets static state
 * before it installs the pipeline, because the pipeline, terrain and lightmap state is global and
 * would carry over between tests. A test adds objects, steps the host and reads the recorded
 * draws; Dispose then undoes it all, with the host going last.
 */
using System.Numerics;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Terrain;

namespace Client.Tests.Scene.Terrain;

/// <summary>
/// A headless host running the client pipeline with the shipped terrain shader and a main camera above the origin
/// looking down and ahead; what a test makes through <see cref="Add"/> is destroyed with it.
/// </summary>
internal sealed class TerrainLayerScene : IDisposable
{
    private readonly List<Engine.Object> made = [];

    public TerrainLayerScene()
    {
        Executers.ResetForTests();
        Terrains.ResetForTests();
        SystemInfos.Reset();
        LightmapSettings.ResetForTests();
        setting.patch.shader = Shader.FromSource(SampleContent.ReadRooted("bundles/shaders/terrain/terrain_patch.shader"), "terrain_patch", SampleContent.ReadInclude);
        asset.terrainSetting = setting;
        SRPEngine.isEngineRunning = true;
        // Set once the asset has its terrain setting, so the pipeline never starts without one.
        GraphicsSettings.defaultRenderPipeline = asset;
        var camera = Add(new GameObject("Main") { tag = "MainCamera" });
        camera.transform.position = new Vector3(0f, 60f, -20f);
        // The pitch is in radians: 0.5 is about 29 degrees downwards.
        camera.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, 0.5f, 0f);
        camera.AddComponent<Camera>().farClipPlane = 2000f;
    }

    public EngineLogRecorder log { get; } = new();

    /// <summary>
    /// Initialisers run in textual order before the constructor body, so the log and the host exist
    /// before the asset and the setting are created.
    /// </summary>
    public HeadlessHost host { get; } = new();

    public NullGraphicsDevice device => host.Device;

    public TevRenderPipelineAsset asset { get; } = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();

    public TerrainSetting setting { get; } = ScriptableObject.CreateInstance<TerrainSetting>();

    public T Add<T>(T o) where T : Engine.Object
    {
        made.Add(o);
        return o;
    }

    /// <summary>The draws of patch meshes among those recorded.</summary>
    public List<RecordedDraw> TerrainDraws() => device.Draws.Where(d => d.Mesh?.name.StartsWith("PatchMesh_", StringComparison.Ordinal) == true).ToList();

    /// <summary>Steady frames with <paramref name="terrain"/> active allocate no more than with it inactive.</summary>
    public void AssertNoAllocationAdded(GameObject terrain)
    {
        // Five frames settle the change of state, then the mean over twenty is taken. Only
        // allocations of the calling thread count, and the division drops a remainder below one
        // byte per frame.
        long PerFrame(bool active)
        {
            terrain.SetActive(active);
            host.Step(5);
            var before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(20);
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 20;
        }
        // The smaller of two runs discards a one-off allocation that happened to fall into one of
        // them.
        var without = Math.Min(PerFrame(false), PerFrame(false));
        var with = Math.Min(PerFrame(true), PerFrame(true));
        Xunit.Assert.True(with <= without, $"{with} B per frame with the terrain, {without} B without");
    }

    public void Dispose()
    {
        // The pipeline is detached before the objects and terrains it would draw are destroyed.
        GraphicsSettings.defaultRenderPipeline = null;
        SRPEngine.isEngineRunning = false;
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        Terrains.Instance.Dispose();
        Terrains.ResetForTests();
        Executers.ResetForTests();
        SystemInfos.Reset();
        LightmapSettings.ResetForTests();
        log.Dispose();
        // Objects and static state are released while the host and its device still exist.
        host.Dispose();
    }
}
