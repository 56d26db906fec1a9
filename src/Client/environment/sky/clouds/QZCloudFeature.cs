/*
 * Draws the clouds in two material passes when the pipeline raises the event the feature was added
 * for: pass 0 fills the small buffer, and pass 1 combines it with the previous result. QZCloudCS
 * creates the feature, registers it while enabled and calls Release on destroy. QZCloudObj
 * supplies the material, the buffer sizes and the jitter.
 */
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

/// <summary>
/// Ray-marches the sky's clouds into a quarter-resolution buffer and blends it into a pair of full-resolution history
/// buffers that alternate each frame; the cloud object's display material shows the one just written. Its three
/// targets persist across frames. Main thread.
/// </summary>
public sealed class QZCloudFeature : IFeature
{
    private static readonly int LowresId = Shader.PropertyToID("_uLowresCloudTex");
    private static readonly int PreviousId = Shader.PropertyToID("_uPreviousCloudTex");
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    private readonly QZCloudObj cloudObj;
    private RenderTexture? lowResCloudsBuffer;
    private RenderTexture?[]? fullCloudsBuffer;
    private int fullBufferIndex;

    public QZCloudFeature(QZCloudObj cloudObj) => this.cloudObj = cloudObj;

    /// <summary>The buffers (tests).</summary>
    internal RenderTexture? LowRes => lowResCloudsBuffer;

    internal RenderTexture?[]? Full => fullCloudsBuffer;

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.None;

    public void Execute(PassEvent passEvent, PipelineContext pipelineContext)
    {
        var mat = cloudObj.mat;
        if (mat is null)
            return;
        // Steps the jitter and noise offsets once per execution; without a material the method has
        // already returned, so the sequence stands still.
        cloudObj.UpdateMatProperty();
        // At the High preset, 2048 × 0.25 gives a 512 × 512 target. A change of preset resolution
        // replaces all three targets here.
        cloudObj.UpdateMatTargetRT(ref lowResCloudsBuffer, 0.25f, 0.25f, RenderTextureFormat.ARGBFloat, FilterMode.Point, "quarterCloudBuff");
        // New slots start as null; the two calls below fill them, which the null-forgiving reads
        // further down rely on.
        QZRTUtil.EnsureArray(ref fullCloudsBuffer, 2, null);
        cloudObj.UpdateMatTargetRT(ref fullCloudsBuffer![0], 1f, 1f, RenderTextureFormat.ARGBHalf, FilterMode.Bilinear, "fullCloudBuff0");
        cloudObj.UpdateMatTargetRT(ref fullCloudsBuffer[1], 1f, 1f, RenderTextureFormat.ARGBHalf, FilterMode.Bilinear, "fullCloudBuff1");

        var cmd = CommandBufferPool.Get("Render Clouds");
        cmd.Blit(new RenderTargetIdentifier(BuiltinRenderTextureType.None), lowResCloudsBuffer!, mat, 0);
        // Going from 0 to 1 reads slot 1 and writes slot 0; the next flip, back to 0, reads the
        // slot just written and writes slot 1.
        fullBufferIndex ^= 1;
        var previous = fullCloudsBuffer[fullBufferIndex]!;
        var written = fullCloudsBuffer[fullBufferIndex ^ 1]!;
        mat.SetTexture(LowresId, lowResCloudsBuffer);
        mat.SetTexture(PreviousId, previous);
        cmd.Blit(previous, written, mat, 1);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        // The blits change the active render target, so the pipeline's is asked back before
        // anything else draws.
        RenderTarget.Instance?.RevertRenderTarget(pipelineContext);
        cloudObj.matRender?.SetTexture(MainTexId, written);
    }

    /// <summary>Gives the three buffers back to the temporary pool.</summary>
    public void Release()
    {
        RenderTexture.ReleaseTemporary(lowResCloudsBuffer);
        // Cleared so that a later Execute takes new targets instead of ones already handed back.
        lowResCloudsBuffer = null;
        if (fullCloudsBuffer is null)
            return;
        foreach (var rt in fullCloudsBuffer)
            RenderTexture.ReleaseTemporary(rt);
        fullCloudsBuffer = null;
    }
}
