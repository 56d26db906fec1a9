using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tests.Rendering.Renderers;

namespace Engine.Tests.Rendering.Pipeline;

/// <summary>
/// A headless engine on the recording null device with a 200 x 100 screen, no cameras, and a test pipeline whose frame
/// body each test supplies; helpers for cameras, cubes and materials with tagged passes.
/// </summary>
internal sealed class PipelineScene : IDisposable
{
    public PipelineScene()
    {
        Shader.ResetGlobalResources();
        Graphics.SetDevice(null);
        Engine.Camera.ResetRegistryForTests();
        Host = new HeadlessHost();
        Screen.SetSize(200, 100);
        Device.Recording = true;
        Device.ClearRecording();
        GraphicsSettings.defaultRenderPipeline = null;
    }

    public HeadlessHost Host { get; }

    public NullGraphicsDevice Device => Host.Device;

    /// <summary>Runs one frame with <paramref name="frame"/> as the pipeline's body.</summary>
    public void Frame(Action<ScriptableRenderContext, List<Engine.Camera>> frame)
    {
        var asset = ScriptableObject.CreateInstance<TestPipelineAsset>();
        asset.Body = frame;
        GraphicsSettings.defaultRenderPipeline = asset;
        try
        {
            Host.Step();
        }
        finally
        {
            GraphicsSettings.defaultRenderPipeline = null;
            Object.DestroyImmediate(asset);
        }
    }

    /// <summary>One frame that culls for <paramref name="camera"/>, makes it current and draws the transparent queue's unlit pass; its one draw, or null when it drew none or more.</summary>
    public RecordedDraw? DrawTransparentOnce(Engine.Camera camera)
    {
        RecordedDraw? draw = null;
        Frame((context, _) =>
        {
            var results = Cull(context, camera);
            // The camera becomes the current one: effects face and size themselves by it.
            context.SetupCameraProperties(camera);
            Device.ClearRecording();
            Draw(context, results, camera, SortingCriteria.CommonTransparent, RenderQueueRange.transparent, "SRPDefaultUnlit");
            draw = Device.Draws.Count == 1 ? Device.Draws[0] : null;
        });
        return draw;
    }

    /// <summary>A camera at <paramref name="position"/> looking along +Z (turned by <paramref name="euler"/>).</summary>
    public static Engine.Camera Camera(Vector3 position = default, Vector3 euler = default)
    {
        var go = new GameObject("Camera");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        return go.AddComponent<Engine.Camera>();
    }

    public static MeshRenderer Cube(string name, Vector3 position, Material material, float size = 1f)
    {
        var (go, _, renderer) = RendererKit.MeshObject(name, RendererKit.Box(new Vector3(-size / 2), new Vector3(size / 2), name));
        go.transform.position = position;
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>A material whose shader has one pass per entry: the pass name and its "LightMode" tag (null for none).</summary>
    public static Material Tagged(string name, params (string Pass, string? Tag)[] passes)
    {
        var shader = RenderingHost.MakeShader("Test/" + name,
            passes.Select(p => (p.Pass, p.Tag is null ? string.Empty : "#tags LightMode=" + p.Tag)).ToArray());
        return new Material(shader) { name = name };
    }

    public static CullingResults Cull(ScriptableRenderContext context, Engine.Camera camera)
    {
        Assert.True(camera.TryGetCullingParameters(out var p));
        return context.Cull(ref p);
    }

    public static void Draw(ScriptableRenderContext context, CullingResults results, Engine.Camera camera, SortingCriteria criteria,
        RenderQueueRange range, params string[] tags)
    {
        var drawing = new DrawingSettings(new ShaderTagId(tags[0]), new SortingSettings(camera) { criteria = criteria });
        for (var i = 1; i < tags.Length; i++)
            drawing.SetShaderPassName(i, new ShaderTagId(tags[i]));
        var filtering = new FilteringSettings(range);
        context.DrawRenderers(results, ref drawing, ref filtering);
    }

    public static string[] VisibleNames(CullingResults results) =>
        Enumerable.Range(0, results.visibleRendererCount).Select(i => results.GetVisibleRenderer(i).name).Order().ToArray();

    /// <summary>"material/pass" of every draw recorded since the last clear, in order.</summary>
    public string[] DrawLog() => Device.Draws.Select(d => $"{d.Material.name}/{d.PassName}").ToArray();

    public void Dispose()
    {
        GraphicsSettings.Reset();
        Host.Dispose();
        Engine.Camera.ResetRegistryForTests();
        Screen.ResetForTests();
        RenderTexturePool.Clear();
        Graphics.Executor.Reset();
        Shader.ResetGlobalResources();
    }

    internal sealed class TestPipelineAsset : RenderPipelineAsset
    {
        public Action<ScriptableRenderContext, List<Engine.Camera>>? Body;

        protected internal override RenderPipeline CreatePipeline() => new TestPipeline(this);
    }

    private sealed class TestPipeline(TestPipelineAsset asset) : RenderPipeline
    {
        protected override void Render(ScriptableRenderContext context, List<Engine.Camera> cameras) => asset.Body?.Invoke(context, cameras);
    }
}
