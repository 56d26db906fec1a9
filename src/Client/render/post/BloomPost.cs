/*
 * Turns the current picture into a blurred glow texture and publishes it through the shared
 * UberData. IsOpening fetches the volume settings, which Render then relies on, so it has to run
 * first. Render prefilters the picture into Down[0], shrinks it level by level, then combines the
 * levels upwards until Up[0] holds the result. ApplyToUber finally records the texture id and the
 * tint for the uber pass.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>
/// Blurs the bright parts of the current intermediate target into a pyramid of temporary targets and hands the top
/// level, Up[0], to the uber pass of the same camera (it stays allocated until the camera ends). Main thread.
/// </summary>
public sealed class BloomPost : IPost
{
    private readonly UberData uberData;
    private Bloom? bloom;

    public BloomPost(UberData uberData)
    {
        this.uberData = uberData;
    }

    /// <summary>Levels of the pyramid whose first level is <paramref name="width"/> × <paramref name="height"/> (already halved).</summary>
    public static int MipCount(int width, int height, int pyramidSize)
    {
        // The id arrays end at MAX_PYRAMID_SIZE, so a larger configured size is cut to it.
        var limit = Math.Min(pyramidSize, BloomConstantBuffer.MAX_PYRAMID_SIZE);
        // The larger side decides: 960 × 540 gives floor(9.9 − 1) = 8 levels, 100 × 50 gives 5.
        // The inner maximum with 1 keeps the logarithm finite for a zero size.
        var n = (int)MathF.Floor(MathF.Log2(Math.Max(Math.Max(width, height), 1)) - 1f);
        // At least the first level: a limit below 1 still blooms at one level.
        return n < 1 ? 1 : Math.Max(1, Math.Min(n, limit));
    }

    /// <summary>The first component of "_Params": the scatter mapped into 0.05 … 0.95.</summary>
    public static float ScatterParam(float scatter) => scatter >= 0f ? 0.05f + 0.9f * MathF.Min(scatter, 1f) : 0.05f;

    public bool IsOpening(PipelineContext pipelineContext)
    {
        if (!PostProcessing.IsOpenPostComponent(pipelineContext, PostProcessingFlag.Bloom))
            return false;
        // Kept in the field because Render and ApplyToUber read the settings from there.
        bloom = VolumeManager.instance.stack.GetComponent<Bloom>();
        return bloom is not null && bloom.intensity.value > 0f;
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        if (processStep == ProcessStep.CameraRender)
            Render(pipelineContext);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.Intermediate;

    public PostProcessingFlag GetPostProcessingFlag() => PostProcessingFlag.Bloom;

    public void Render(PipelineContext pipelineContext)
    {
        // Every exit comes before a command buffer or target is taken, so nothing has to be given
        // back, and the uber data stays untouched.
        var target = RenderTarget.Instance!;
        if (bloom is not { } b || pipelineContext.postProcessing is not { } setting || target.GetIntermediateColorRT() is not { } source
            || PostProcessing.SharedMaterial(pipelineContext, pipelineContext.resources?.postShaders.bloom, "bloom") is not { } material)
            return;
        // Both branches yield the size before halving; the first level is half of it.
        int w, h;
        if (setting.fixInitSize)
        {
            w = setting.initSize.x;
            h = setting.initSize.y;
        }
        else
        {
            RenderTextures.GetRenderTextureSize(setting.bloomPrefilterSize, out w, out h);
        }
        // Never below one pixel: a base of 1 × 1 would halve to nothing.
        w = Math.Max(1, w >> 1);
        h = Math.Max(1, h >> 1);
        var mipCount = MipCount(w, h, setting.bloomPyramidSize);
        // The setting is in gamma space while the shader compares linear colours, hence the
        // conversion.
        var threshold = Mathf.GammaToLinearSpace(b.threshold.value);
        material.SetVector(BloomConstantBuffer.bloomParams, new Vector4(ScatterParam(b.scatter.value), b.clamp.value, threshold, threshold * 0.5f));
        var format = RenderTextures.GetRenderTextureFormat(RenderTextureFormat.RGB111110Float, needAlpha: false);
        // The cheaper chain costs one blit per level instead of two; phones take it whatever the
        // setting says.
        var singlePass = setting.optimizeBloom || Application.platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android;
        var up = BloomConstantBuffer.bloomMipUp;
        var down = BloomConstantBuffer.bloomMipDown;

        var cmd = CommandBufferPool.Get("PostPosing Bloom");
        cmd.GetTemporaryRT(down[0], w, h, 0, FilterMode.Bilinear, format);
        cmd.GetTemporaryRT(up[0], w, h, 0, FilterMode.Bilinear, format);
        cmd.Blit(source, down[0], material, 0);
        // Each level reads the one above it. In the two-pass chain Up[i] is only scratch between
        // the passes, and the way back up overwrites it for all but the last level.
        for (var i = 1; i < mipCount; i++)
        {
            w = Math.Max(1, w >> 1);
            h = Math.Max(1, h >> 1);
            cmd.GetTemporaryRT(up[i], w, h, 0, FilterMode.Bilinear, format);
            cmd.GetTemporaryRT(down[i], w, h, 0, FilterMode.Bilinear, format);
            if (singlePass)
            {
                cmd.Blit(down[i - 1], down[i], material, 4);
            }
            else
            {
                cmd.Blit(down[i - 1], up[i], material, 1);
                cmd.Blit(up[i], down[i], material, 2);
            }
        }
        // Runs from small to large because each level needs the finished one below it. With 4
        // levels, i = 2 combines Down[2] with Down[3], i = 1 combines Down[1] with Up[2], and i =
        // 0 writes Up[0].
        for (var i = mipCount - 2; i >= 0; i--)
        {
            // The smallest level has no combined result, so the first step takes its Down target
            // instead.
            cmd.SetGlobalTexture(BloomConstantBuffer.mainTexLowMip, i == mipCount - 2 ? down[i + 1] : up[i + 1]);
            var destination = RenderTarget.WrapperTarget(cmd, up[i], RenderBufferAction.ColorOnlyStore);
            cmd.Blit(down[i], destination, material, 3);
        }
        // One level has no up-sampling: the prefiltered level is the result.
        if (mipCount == 1)
            cmd.Blit(down[0], up[0]);
        // Up[0] is left out of the release because the uber data refers to it by id.
        for (var i = 0; i < mipCount; i++)
        {
            cmd.ReleaseTemporaryRT(down[i]);
            if (i > 0)
                cmd.ReleaseTemporaryRT(up[i]);
        }
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        // The blits changed the bound target, so the camera's own is restored after they were
        // submitted.
        target.RevertRenderTarget(pipelineContext);
        ApplyToUber(pipelineContext);
    }

    public void ApplyToUber(PipelineContext pipelineContext)
    {
        if (bloom is not { } b)
            return;
        // The shader works on linear colour, so the tint is converted before it is packed behind
        // the intensity.
        var tint = b.tint.value.linear;
        uberData.bloomIsActed = true;
        uberData.bloomParams = new Vector4(b.intensity.value, tint.r, tint.g, tint.b);
        uberData.bloomTexture = BloomConstantBuffer.bloomMipUp[0];
    }
}
