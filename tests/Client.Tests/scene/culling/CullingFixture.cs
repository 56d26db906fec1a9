/*
 * Sets up a headless host, a pipeline asset with culling settings and a Cullings instance, so that
 * tests can run culling code inside real frames. A test adds cameras, assigns perCamera and steps
 * the host; the callback then runs for each camera with a depth texture in place. Much of the
 * state is static, so it is reset on construction and again on disposal.
 */
using Client.Tests.Render.Targets;
using Client.Tests.Toolbox;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;

namespace Client.Tests.Scene.Culling;

/// <summary>
/// Real frames on the null device through the frame driver's camera protocol, with the sample culling shaders and a
/// camera depth texture made each camera as the depth-map item makes it.
/// </summary>
internal sealed class CullingFixture : IDisposable
{
    private static readonly int CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");
    /// <summary>
    /// Owns the camera objects made by NewCamera until Dispose destroys them.
    /// </summary>
    private readonly List<Engine.Object> made = [];

    public CullingFixture()
    {
        SystemInfos.Reset();
        SRPQualityManager.ResetForTests();
        MsaaControl.ResetCamerasOverrideMsaaSamples();
        asset.settings.cullingSetting = setting;
        setting.hiz.genHizMipmapCS = LoadCompute("hiz.compute");
        setting.hiz.genHizMipmap = LoadShader("hiz_blit.shader");
        GraphicsSettings.defaultRenderPipeline = asset;
        cullings = new Cullings();
    }

    public EngineLogRecorder log { get; } = new();

    public HeadlessHost host { get; } = new();

    public TargetStackPipelineAsset asset { get; } = ScriptableObject.CreateInstance<TargetStackPipelineAsset>();

    public CullingSetting setting { get; } = ScriptableObject.CreateInstance<CullingSetting>();

    public Cullings cullings { get; }

    /// <summary>Called per camera with the camera depth texture in place.</summary>
    public Action<PipelineContext, Camera>? perCamera
    {
        set => asset.perCamera = value is null ? null : (c, rt, camera) =>
        {
            // The draw passes build the pyramid with the camera's target pushed.
            rt.PushCamera(c, camera);
            var cmd = CommandBufferPool.Get("depth");
            cmd.GetTemporaryRT(CameraDepthTexture, new RenderTextureDescriptor(320, 180, RenderTextureFormat.Depth, 24));
            // Executed before the callback, so the depth texture already exists when the callback
            // submits its own commands.
            c.context.ExecuteCommandBuffer(cmd);
            DepthMap.SetDepthmapReady(c);
            // The buffer is reused for the release below; without clearing it, the second
            // execution would allocate the texture again.
            cmd.Clear();
            value(c, camera);
            cmd.ReleaseTemporaryRT(CameraDepthTexture);
            c.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            rt.Pop(c);
        };
    }

    public static string ShaderFolder => Path.Combine(SampleContent.Folder(), "bundles", "shaders", "culling");

    /// <summary>
    /// An inline source replaces the file's text, in which case the file argument serves only as a
    /// name.
    /// </summary>
    public static ComputeShader LoadCompute(string file, string? source = null) =>
        ComputeShader.FromSource(source ?? File.ReadAllText(Path.Combine(ShaderFolder, file)), file, Include);

    public static Shader LoadShader(string file) => Shader.FromSource(File.ReadAllText(Path.Combine(ShaderFolder, file)), file, Include);

    public Camera NewCamera(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        made.Add(go);
        return go.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // Detaches the pipeline and steps one frame without it while the host is still alive; the
        // pyramid, cameras and host go only after that.
        GraphicsSettings.defaultRenderPipeline = null;
        host.Step();
        cullings.hizGenerator.ReleaseHizMipmap();
        foreach (var o in made)
            Engine.Object.DestroyImmediate(o);
        SystemInfos.Reset();
        // Tests may replace the graphics caps, which are static, so the null device's set is put
        // back for the next test.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        host.Dispose();
        log.Dispose();
    }

    private static string? Include(string path)
    {
        var file = Path.Combine(ShaderFolder, path);
        // A null result reports an include that does not exist in the shader folder.
        return File.Exists(file) ? File.ReadAllText(file) : null;
    }
}
