using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Post;

/// <summary>
/// A pipeline frame on the recording null device with stand-in post shaders (one pass per number, the real keyword
/// sets) and a main camera carrying a global volume whose profile a test fills.
/// </summary>
internal sealed class PostFrame : IDisposable
{
    public PostFrame(PipelinePostProcessingSetting.PostProcessingFlag flags)
    {
        var resources = Frame.Add(ScriptableObject.CreateInstance<PipelineResources>());
        var builtin = resources.builtinShaders;
        builtin.finalBlit = Frame.Add(Shader("FinalBlit", 1));
        builtin.copyDepth = Frame.Add(Shader("CopyDepth", 1));
        var post = resources.postShaders;
        post.uber = Frame.Add(Shader("Uber", 1, "_BLOOM", "_COLOR_LUT _USER_COLOR_LUT", "_DISTORTION_WAVE"));
        post.bloom = Frame.Add(Shader("Bloom", 5));
        post.colorLut = Frame.Add(Shader("ColorLut", 1, "_COLOR_LOOKUP", "_WHITE_BALANCE", "_COLOR_ADJUSTMENT", "_TONEMAP_NEUTRAL"));
        post.depthOfField = Frame.Add(Shader("DepthOfField", 14));
        post.ambientOcclusion = Frame.Add(Shader("AmbientOcclusion", 5));
        post.antiAliasing = Frame.Add(Shader("AntiAliasing", 6, "ANTI_ALIASING_QUALITY_LOW ANTI_ALIASING_QUALITY_MEDIUM"));
        // Stand-ins of the SMAA look-up textures' sizes; what they hold only matters on a real device.
        resources.postTextures.smaaAreaTex = Frame.Add(new Texture2D(160, 560, TextureFormat.RGBA32, false, true) { name = "smaa_area" });
        resources.postTextures.smaaSearchTex = Frame.Add(new Texture2D(64, 16, TextureFormat.RGB24, false, true) { name = "smaa_search" });
        Frame.asset.builtinResources = resources;
        Frame.asset.postProcessing.scenePostProcessing = flags;
        Camera = Frame.Camera();
        Volume = Camera.gameObject.AddComponent<Volume>();
        Profile = Volume.profile;
    }

    public PipelineFrame Frame { get; } = new();

    public Camera Camera { get; }

    public Volume Volume { get; }

    public VolumeProfile Profile { get; }

    public TevRenderPipeline Pipeline => (TevRenderPipeline)RenderPipelineManager.currentPipeline!;

    public PostProcessing Stack => Pipeline.forwardRender!.postProcessing;

    /// <summary>Draws with a stand-in post shader, in order.</summary>
    public List<RecordedDraw> Draws(string shader) =>
        Frame.Device.Draws.Where(d => d.Material.shader?.name == "Test/Post/" + shader).ToList();

    /// <summary>A component of the camera's profile with every override switched on.</summary>
    public T Add<T>() where T : VolumeComponent => Profile.Add<T>(true);

    /// <summary>One frame with recording from a clean slate.</summary>
    public void Step()
    {
        Frame.Device.ClearRecording();
        Frame.Step();
    }

    public static Shader Shader(string name, int passes, params string[] keywordSets)
    {
        var pragmas = string.Concat(keywordSets.Select(k => $"#pragma multi_compile _ {k}\n"));
        var source = $"#shader Test/Post/{name}\n" + pragmas + string.Concat(Enumerable.Range(0, passes).Select(p => $$"""
            #pass P{{p}}
            #vertex
            void main() { gl_Position = vec4(0.0); }
            #fragment
            out vec4 color;
            void main() { color = vec4(1.0); }

            """));
        return Engine.Shader.FromSource(source);
    }

    public void Dispose() => Frame.Dispose();
}
