using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.ScreenFeatures;

/// <summary>
/// A pipeline frame on the recording null device with stand-in pipeline shaders and a main camera, for the screen
/// features; draws of a stand-in are found by its name.
/// </summary>
internal sealed class FeatureFrame : IDisposable
{
    public FeatureFrame(int width = 320, int height = 180)
    {
        Resources = Frame.Add(ScriptableObject.CreateInstance<PipelineResources>());
        var builtin = Resources.builtinShaders;
        builtin.blit = Frame.Add(Post.PostFrame.Shader("Blit", 1));
        builtin.finalBlit = Frame.Add(Post.PostFrame.Shader("FinalBlit", 1));
        builtin.copyDepth = Frame.Add(Post.PostFrame.Shader("CopyDepth", 1));
        Frame.asset.builtinResources = Resources;
        Frame.asset.optimizeSetting = Frame.Add(ScriptableObject.CreateInstance<PipelineOptimizeSetting>());
        Camera = Frame.Camera();
        Camera.targetTexture = Frame.Add(new RenderTexture(width, height, 24) { name = "Screen" });
    }

    public PipelineFrame Frame { get; } = new();

    public PipelineResources Resources { get; }

    public Camera Camera { get; }

    public TevRenderPipeline Pipeline => (TevRenderPipeline)RenderPipelineManager.currentPipeline!;

    public T Feature<T>() where T : BaseScriptableRender
    {
        var feature = Frame.Add(ScriptableObject.CreateInstance<T>());
        Frame.asset.renderFeatures.Add(feature);
        return feature;
    }

    public Material Material(string name, int passes) => Frame.Add(new Material(Frame.Add(Post.PostFrame.Shader(name, passes))) { name = name });

    public MeshRenderer Cube(string name, Vector3 position, Material material)
    {
        var go = Frame.Object(name, position);
        go.AddComponent<MeshFilter>().sharedMesh = Frame.Add(RenderKit.Cube(1f, name));
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>Draws with a stand-in shader made by <see cref="Material"/> or <see cref="Post.PostFrame.Shader"/>, in order.</summary>
    public List<RecordedDraw> Draws(string shader) =>
        Frame.Device.Draws.Where(d => d.Material.shader?.name == "Test/Post/" + shader).ToList();

    /// <summary>One frame with recording from a clean slate.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame.Device.ClearRecording();
            Frame.Step();
        }
    }

    public void Dispose() => Frame.Dispose();
}
