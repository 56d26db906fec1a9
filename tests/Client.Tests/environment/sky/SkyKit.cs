using Client.Tests.Render;
using Engine;

namespace Client.Tests.Sky;

/// <summary>The client pipeline on the null device with a main camera clearing to the sky, and test sky shaders.</summary>
internal sealed class SkyKit : IDisposable
{
    public SkyKit()
    {
        // The fog and the engine sky are process-wide.
        RenderSettings.ResetForTests();
        Frame.asset.optimizeSetting = Frame.Add(ScriptableObject.CreateInstance<Tev.Rendering.SRP.PipelineOptimizeSetting>());
        Camera = Frame.Camera();
        Camera.clearFlags = CameraClearFlags.Skybox;
        Camera.targetTexture = Frame.Add(new RenderTexture(64, 36, 24) { name = "Screen" });
    }

    public PipelineFrame Frame { get; } = new();

    public Camera Camera { get; }

    public Shader Shader(string name) => Frame.Add(Render.Post.PostFrame.Shader(name, 1,
        "SUN_ON", "SUN_OFF", "MOON_ON", "MOON_OFF", "SPACE_ON", "SPACE_OFF", "BLEND_ON", "LIGHT_COLOR", "ENABLE_HEIGHT_FOG"));

    /// <summary>A dome object whose mesh filter holds a one-triangle mesh of its own.</summary>
    public GameObject Dome(string name = "Dome")
    {
        var go = Frame.Object(name);
        var mesh = Frame.Add(new Mesh { name = name, vertices = [new(0, 1, 1), new(1, -1, 1), new(-1, -1, 1)] });
        mesh.SetTriangles([0, 1, 2], 0);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        return go;
    }

    public Texture2D Texture(string name) => Frame.Add(new Texture2D(4, 4) { name = name });

    public IEnumerable<Engine.Rendering.RecordedDraw> DrawsOf(Material? material) => Frame.Device.Draws.Where(d => d.Material == material);

    public void Dispose()
    {
        Frame.Dispose();
        RenderSettings.ResetForTests();
    }
}
