using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Analyze;

namespace Client.Tests.Render;

/// <summary>
/// A headless host whose frames the client pipeline draws with its host running, on the recording null device, and
/// the objects a test makes, destroyed at the end.
/// </summary>
internal sealed class PipelineFrame : IDisposable
{
    private readonly List<Engine.Object> made = [];

    public PipelineFrame()
    {
        Executers.ResetForTests();
        Features.ResetForTests();
        SRPQualityManager.ResetForTests();
        SystemInfos.Reset();
        Profilings.Reset();
        LightmapSettings.ResetForTests();
        RenderSettings.sun = null;
        // A booted sample package leaves its quality levels, whose active one names the sample's own pipeline asset.
        QualitySettings.ResetForTests();
        SRPEngine.isEngineRunning = true;
        GraphicsSettings.defaultRenderPipeline = asset;
        host.Device.Recording = true;
    }

    public readonly EngineLogRecorder log = new();
    public readonly HeadlessHost host = new();
    public readonly TevRenderPipelineAsset asset = ScriptableObject.CreateInstance<TevRenderPipelineAsset>();

    public NullGraphicsDevice Device => host.Device;

    public T Add<T>(T o) where T : Engine.Object
    {
        made.Add(o);
        return o;
    }

    public GameObject Object(string name, System.Numerics.Vector3 position = default)
    {
        var go = Add(new GameObject(name));
        go.transform.position = position;
        return go;
    }

    /// <summary>A camera at the origin looking along +z, tagged as the main camera unless told otherwise.</summary>
    public Camera Camera(string name = "Main Camera", string tag = "MainCamera")
    {
        var go = Object(name);
        go.tag = tag;
        return go.AddComponent<Camera>();
    }

    public Light Light(string name, LightType type, System.Numerics.Vector3 position, float intensity = 1f)
    {
        var light = Object(name, position).AddComponent<Light>();
        light.type = type;
        light.intensity = intensity;
        light.range = 20f;
        return light;
    }

    public void Step(int frames = 1) => host.Step(frames);

    public void Dispose()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        SRPEngine.isEngineRunning = false;
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        Executers.ResetForTests();
        Features.ResetForTests();
        SystemInfos.Reset();
        LightmapSettings.ResetForTests();
        RenderSettings.sun = null;
        Profilings.Reset();
        host.Dispose();
        log.Dispose();
    }
}
