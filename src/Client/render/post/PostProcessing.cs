using Engine;
using Engine.Rendering;
using Debug = Engine.Debug;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>
/// The last item of the frame: at every camera's render step it raises the two post-processing pass events and, for a
/// camera with post-processing, runs the fixed chain of effects over the camera's intermediate colour target, ending
/// with the uber pass. The effects read their settings from the volume stack blended for the camera. Owns the effects
/// and their shared <see cref="UberData"/>. Main thread, render time.
/// </summary>
public sealed class PostProcessing : IExecute
{
    private static readonly HashSet<string> reportedMissingShaders = [];

    public readonly UberData uberData;
    public readonly DepthOfFieldPost depthOfFieldPost;
    public readonly AmbientOcclusionPost ambientOcclusionPost;
    public readonly ColorLutPost colorLutPost;
    public readonly BloomPost bloomPost;
    public readonly DistortionPost distortionPost;
    public readonly AntiAliasingPost antiAliasingPost;
    public readonly UberPost uberPost;

    /// <summary>The chain in order: the posts, then the uber pass.</summary>
    public readonly List<IExecute> executeList = [];

    public PostProcessing()
    {
        uberData = new UberData();
        depthOfFieldPost = Append(new DepthOfFieldPost());
        ambientOcclusionPost = Append(new AmbientOcclusionPost());
        colorLutPost = Append(new ColorLutPost(uberData));
        bloomPost = Append(new BloomPost(uberData));
        distortionPost = Append(new DistortionPost(uberData));
        antiAliasingPost = Append(new AntiAliasingPost());
        uberPost = Append(new UberPost(uberData));
    }

    /// <summary>The camera kind has post effects and the camera carries an active, enabled volume.</summary>
    public bool IsOpen(PipelineContext pipelineContext) =>
        pipelineContext.postProcessing is { } setting && setting.IsOpenPostProcessing(pipelineContext) && HasVolume(pipelineContext.camera);

    /// <summary>
    /// What the posts that would open ask of the camera. Blends the volumes for the camera first; the quality manager's
    /// switches are not asked, so a post it disabled still contributes.
    /// </summary>
    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext)
    {
        if (pipelineContext.camera is not { } camera || !HasVolume(camera))
            return AttributeFlag.None;
        UpdateVolumes(camera);
        var flags = AttributeFlag.None;
        for (var i = 0; i < executeList.Count; i++)
        {
            if (executeList[i] is IPost post && post.IsOpening(pipelineContext))
                flags |= post.GetAttributeFlag(pipelineContext);
        }
        return flags;
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep != ProcessStep.CameraRender)
        {
            for (var i = 0; i < executeList.Count; i++)
                executeList[i].Execute(processStep, pipelineContext);
            return;
        }
        Features.Instance.Execute(PassEvent.BeforeRenderingPostProcessing, pipelineContext);
        if (IsOpen(pipelineContext))
        {
            uberData.Clear();
            UpdateVolumes(pipelineContext.camera!);
            var quality = SRPQualityManager.Instance;
            for (var i = 0; i < executeList.Count; i++)
            {
                var item = executeList[i];
                if (item is not IPost post)
                {
                    item.Execute(processStep, pipelineContext);
                    continue;
                }
                var flag = post.GetPostProcessingFlag();
                var enabled = pipelineContext.isUIcamera ? quality.IsUIPostProcessingEnabled(flag) : quality.IsPostProcessingEnabled(flag);
                // Asked even when disabled: a post keeps the component it reads from the stack for its next run.
                var opening = post.IsOpening(pipelineContext);
                if (enabled && opening)
                    post.Execute(processStep, pipelineContext);
            }
        }
        Features.Instance.Execute(PassEvent.AfterRenderingPostProcessing, pipelineContext);
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> in the profile of the camera's volume (the volume's own copy,
    /// made on first use), or none. Scripts' helpers edit a camera's settings through it.
    /// </summary>
    /// <exception cref="InvalidOperationException">The camera has no volume.</exception>
    public static T? GetProfileComponent<T>(Camera? camera) where T : VolumeComponent
    {
        if (camera is null)
            return null;
        var volume = camera.GetComponent<Volume>() ?? throw new InvalidOperationException($"[PostProcessing] The camera '{camera.name}' has no post-processing volume.");
        return volume.profile.TryGet<T>(out var component) ? component : null;
    }

    /// <summary>The camera kind's flag set holds <paramref name="flag"/>.</summary>
    internal static bool IsOpenPostComponent(PipelineContext pipelineContext, PostProcessingFlag flag) =>
        pipelineContext.postProcessing is { } setting && setting.IsOpenPostComponent(pipelineContext, flag);

    /// <summary>The context's shared material of a post shader; none (reported once per kind) when the resources lack it.</summary>
    internal static Material? SharedMaterial(PipelineContext pipelineContext, Shader? shader, string kind)
    {
        if (Engine.Object.IsAlive(shader))
            return pipelineContext.TryGetSharedMaterial(shader);
        if (reportedMissingShaders.Add(kind))
            Debug.LogError($"[PostProcessing] The pipeline resources have no {kind} post shader; the effect is skipped.");
        return null;
    }

    private static bool HasVolume(Camera? camera) =>
        Engine.Object.IsAlive(camera) && camera.GetComponent<Volume>() is { } volume && volume.isActiveAndEnabled;

    /// <summary>Blends the volumes for the camera's position and its object's layer into the shared stack.</summary>
    private static void UpdateVolumes(Camera camera) =>
        VolumeManager.instance.Update(camera.transform, new LayerMask(1 << camera.gameObject.layer));

    private T Append<T>(T item) where T : IExecute
    {
        executeList.Add(item);
        return item;
    }
}
