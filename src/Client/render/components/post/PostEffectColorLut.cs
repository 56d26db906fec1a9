using Engine;
using Tev.Rendering.SRP;

/// <summary>
/// Asks the pipeline's colour-lookup post to render its procedural table again. A profile holds volume components
/// only, never the post itself, so the post is the running pipeline's.
/// </summary>
public sealed class PostEffectColorLut : IPostEffect
{
    public PostEffectColorLut(Camera? camera)
        : base(camera)
    {
    }

    /// <summary>The colour-lookup post of the running client pipeline, or none.</summary>
    public static ColorLutPost? colorLut =>
        Engine.Rendering.RenderPipelineManager.currentPipeline is TevRenderPipeline { forwardRender: { } forward } ? forward.postProcessing.colorLutPost : null;

    public void Actice(bool active)
    {
    }

    public void ApplySetting() => colorLut?.ApplySetting();
}
