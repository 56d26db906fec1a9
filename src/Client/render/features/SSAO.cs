using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// A configurable feature of the pipeline asset that computes screen-space occlusion from the camera's depth into the
/// global "_ScreenSpaceOcclusionTexture" and switches the global keyword "_SCREEN_SPACE_OCCLUSION" for the shaders
/// drawn after it. The opaque objects are drawn before any pass event that follows the depth pre-pass, so the result is
/// also kept in a texture of its own and handed to the same camera's next frame from its begin step: its lit shaders
/// darken their ambient light by the last frame's occlusion; other cameras read white (none). Main thread, render time.
/// </summary>
public sealed class SSAO : BaseScriptableRender
{
    public const string Keyword = "_SCREEN_SPACE_OCCLUSION";

    private static readonly int ScreenSpaceOcclusionTexture = Shader.PropertyToID("_ScreenSpaceOcclusionTexture");
    private static readonly int ScreenSpaceOcclusionColor = Shader.PropertyToID("_ScreenSpaceOcclusionColor");

    public bool useSSAO;
    public float intensity;
    public float samleRadius;
    public int sampleCount;
    public RtDimensionSize rtSize = RtDimensionSize.Full;
    public Color color = new(0f, 0f, 0f, 0f);

    private static readonly int ScreenSpaceOcclusionParams = Shader.PropertyToID("_ScreenSpaceOcclusionParams");

    private readonly int paramsId = Shader.PropertyToID("_SSAOParams");

    // The last result, for the next frame's opaque objects; owned, released at dispose and when the asset goes.
    [NonSerialized]
    private RenderTexture? kept;
    private RenderTargetHandle rtHandle1;
    private RenderTargetHandle rtHandle2;

    public SSAO()
    {
        rtHandle1.Init("_SSAO_OcclusionTexture1");
        rtHandle2.Init("_SSAO_OcclusionTexture2");
    }

    /// <summary>The depth pre-pass the occlusion reads, while on.</summary>
    public override AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) =>
        useSSAO ? attributeFlag | AttributeFlag.ExpensivePreDepthMap : AttributeFlag.None;

    public override void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        var cmd = CommandBufferPool.Get("SSAO");
        if (!useSSAO || pipelineContext.resources?.featureMaterials.ssao is not { } material || !Engine.Object.IsAlive(material))
        {
            cmd.DisableShaderKeyword(Keyword);
            Execute(pipelineContext, cmd);
            return;
        }
        material.SetVector(paramsId, new Vector4(intensity, samleRadius, (float)rtSize / 100f, sampleCount));
        var target = RenderTarget.Instance!;
        var desc = RenderTextures.GetColorRtDescriptor(pipelineContext, rtSize, needAlpha: false);
        cmd.GetTemporaryRT(rtHandle1.id, desc, FilterMode.Bilinear);
        // The occlusion pass reads depth only; a camera drawing straight into its own target has no colour texture to bind.
        var source = target.GetActiveColorRT();
        if (source.type == BuiltinRenderTextureType.CameraTarget)
            source = BuiltinRenderTextureType.None;
        cmd.Blit(source, rtHandle1.Identifier(), material, 0);
        cmd.GetTemporaryRT(rtHandle2.id, desc, FilterMode.Bilinear);
        cmd.Blit(rtHandle1.Identifier(), rtHandle2.Identifier(), material, 1);
        cmd.Blit(rtHandle2.Identifier(), rtHandle1.Identifier(), material, 2);
        // Texture 1 is not asked for again: a request under a held name hands out a fresh texture, and pass 3 would
        // read that instead of pass 2's result.
        cmd.Blit(rtHandle1.Identifier(), rtHandle2.Identifier(), material, 3);
        cmd.Blit(rtHandle2.Identifier(), Kept(desc));
        cmd.SetGlobalTexture(ScreenSpaceOcclusionTexture, rtHandle2.Identifier());
        cmd.SetGlobalVector(ScreenSpaceOcclusionColor, new Vector4(color.r, color.g, color.b, color.a));
        cmd.SetGlobalVector(ScreenSpaceOcclusionParams, ScreenParams());
        cmd.EnableShaderKeyword(Keyword);
        Execute(pipelineContext, cmd);
        target.RevertRenderTarget(pipelineContext);
    }

    /// <summary>
    /// The registry hands this only to the cameras the feature serves: at their begin step the kept occlusion is handed
    /// to their opaque objects (white, no occlusion, before there is one), and at their end step white again, so other
    /// cameras' lit objects read no occlusion. The keyword stays on while the feature is: switching it per camera would
    /// make every draw look its shader variant up again. A disposed pipeline leaves it off and frees the kept texture:
    /// the next one (another tier) may not compute it.
    /// </summary>
    public override void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        switch (processStep)
        {
            case ProcessStep.CameraRenderBegin when useSSAO:
                Shader.SetGlobalTexture(ScreenSpaceOcclusionTexture, kept is not null ? kept : Texture2D.whiteTexture);
                Shader.SetGlobalVector(ScreenSpaceOcclusionColor, new Vector4(color.r, color.g, color.b, color.a));
                Shader.SetGlobalVector(ScreenSpaceOcclusionParams, ScreenParams());
                Shader.EnableKeyword(Keyword);
                break;
            case ProcessStep.CameraRenderEnd:
                Shader.SetGlobalTexture(ScreenSpaceOcclusionTexture, Texture2D.whiteTexture);
                break;
            case ProcessStep.PipelineDispose:
                Shader.DisableKeyword(Keyword);
                Shader.SetGlobalTexture(ScreenSpaceOcclusionTexture, Texture2D.whiteTexture);
                ReleaseKept();
                break;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        ReleaseKept();
    }

    // One over the camera's render size: the lit shaders turn their fragment position into the occlusion's coordinates.
    private static Vector4 ScreenParams() => new(1f / Math.Max(1, Cameras.s_cameraWidth), 1f / Math.Max(1, Cameras.s_cameraHeight), 0f, 0f);

    private RenderTexture Kept(in RenderTextureDescriptor desc)
    {
        if (kept is not null && (kept.width != desc.width || kept.height != desc.height))
            ReleaseKept();
        if (kept is null)
        {
            kept = new RenderTexture(desc with { depthBufferBits = 0 }) { name = "_ScreenSpaceOcclusionKept", filterMode = FilterMode.Bilinear };
            kept.Create();
        }
        return kept;
    }

    private void ReleaseKept()
    {
        if (kept is null)
            return;
        kept.Release();
        Engine.Object.DestroyImmediate(kept);
        kept = null;
    }

    private static void Execute(PipelineContext pipelineContext, CommandBuffer cmd)
    {
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
