/*
 * Chooses and prepares the colour table that the uber pass applies, and tells that pass about it
 * through the shared UberData. IsOpening reads the four volume components and condenses them into
 * activeFlag, which the rendering methods trust, so it has to run first. Render prefers the user's
 * texture and falls back to a table drawn by the shader from the active adjustments. The drawn
 * table comes from the temporary texture pool and is given back when it is marked dirty or the
 * pipeline is disposed.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using PostProcessingFlag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Tev.Rendering.SRP;

/// <summary>
/// Provides the 1024 × 32 colour lookup table of the uber pass: the user's lookup texture, or a table rendered from
/// white balance, colour adjustments and neutral tonemapping. Owns the procedural table. Main thread.
/// </summary>
public sealed class ColorLutPost : IPost
{
    /// <summary>
    /// Combinable bits, so several adjustments can be baked into one table.
    /// </summary>
    [Flags]
    public enum ActiveFlag
    {
        None = 0,
        ColorLookup = 1,
        WhiteBalance = 2,
        ColorAdjustment = 4,
        Tonemapping = 8,
    }

    public const string ColorLookupKeyword = "_COLOR_LOOKUP";
    public const string WhiteBalanceKeyword = "_WHITE_BALANCE";
    public const string ColorAdjustmentKeyword = "_COLOR_ADJUSTMENT";
    public const string TonemapNeutralKeyword = "_TONEMAP_NEUTRAL";
    public const int lutWidth = 1024;
    public const int lutHeight = 32;

    // (height, half a texel across, half a texel up, height / (height − 1)): the shader's mapping of texels to cells.
    private static readonly Vector4 ProcedureLutParams = new(32f, 0.5f / lutWidth, 0.5f / lutHeight, 32f / 31f);

    private readonly UberData uberData;

    public ColorLookup? colorLookup;
    public WhiteBalance? whiteBalance;
    public ColorAdjustments? colorAdjustments;
    public Tonemapping? tonemapping;
    public ActiveFlag activeFlag;
    /// <summary>
    /// Starts set; while set, the next procedural pass gives back a held table before drawing.
    /// </summary>
    public bool IsProcedureColorLutTextureDirty = true;

    private RenderTexture? procedureColorLutTexture;

    public ColorLutPost(UberData uberData)
    {
        this.uberData = uberData;
    }

    /// <summary>The procedural table while one is held.</summary>
    public RenderTexture? procedureTexture => procedureColorLutTexture;

    /// <summary>Marks the procedural table for rendering again.</summary>
    public void ApplySetting() => IsProcedureColorLutTextureDirty = true;

    public bool IsOpening(PipelineContext pipelineContext)
    {
        if (!PostProcessing.IsOpenPostComponent(pipelineContext, PostProcessingFlag.ColorLut))
            return false;
        // Rebuilt from nothing at each call, so an effect switched off in the volume does not
        // linger.
        activeFlag = ActiveFlag.None;
        var stack = VolumeManager.instance.stack;
        colorLookup = stack.GetComponent<ColorLookup>();
        whiteBalance = stack.GetComponent<WhiteBalance>();
        colorAdjustments = stack.GetComponent<ColorAdjustments>();
        tonemapping = stack.GetComponent<Tonemapping>();
        if (colorLookup is not null && colorLookup.ValidateLUT())
            activeFlag |= ActiveFlag.ColorLookup;
        if (whiteBalance is not null && whiteBalance.IsActive())
            activeFlag |= ActiveFlag.WhiteBalance;
        if (colorAdjustments is not null && colorAdjustments.IsActive())
            activeFlag |= ActiveFlag.ColorAdjustment;
        if (tonemapping is not null && tonemapping.IsActive())
            activeFlag |= ActiveFlag.Tonemapping;
        return activeFlag != ActiveFlag.None;
    }

    public void Execute(ProcessStep processStep, PipelineContext pipelineContext)
    {
        // Dispose frees the pooled table; steps other than these two are ignored.
        if (processStep == ProcessStep.PipelineDispose)
            ReleaseProcedureTexture();
        else if (processStep == ProcessStep.CameraRender)
            Render(pipelineContext);
    }

    public AttributeFlag GetAttributeFlag(PipelineContext pipelineContext) => AttributeFlag.Intermediate;

    public PostProcessingFlag GetPostProcessingFlag() => PostProcessingFlag.ColorLut;

    public void Render(PipelineContext pipelineContext)
    {
        // A user table wins outright: white balance, adjustments and tonemapping are then not
        // baked in.
        if (!TryApplyUserLut(pipelineContext))
            TryApplyProcedureLut(pipelineContext);
    }

    public bool TryApplyUserLut(PipelineContext pipelineContext)
    {
        // The flag already vouches for a live texture of height 32; the pattern only unwraps the
        // reference, and false sends Render to the procedural table.
        if ((activeFlag & ActiveFlag.ColorLookup) == 0 || colorLookup?.texture.value is not { } texture)
            return false;
        var cmd = CommandBufferPool.Get("PostPosing ColorLut");
        // Only a global binding is recorded and nothing is drawn, so no render target needs
        // restoring here.
        cmd.SetGlobalTexture(ColorLutConstantBuffer.colorLutTexture, texture);
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        ApplyToUber(pipelineContext, lutWidth, lutHeight, true);
        return true;
    }

    public bool TryApplyProcedureLut(PipelineContext pipelineContext)
    {
        if (PostProcessing.SharedMaterial(pipelineContext, pipelineContext.resources?.postShaders.colorLut, "colour lookup") is not { } material)
            return false;
        material.SetVector(ColorLutConstantBuffer.lutParams, ProcedureLutParams);
        // Keywords stay on a material between uses, so all are cleared first; otherwise an
        // adjustment that is now off would still be compiled into the table.
        material.DisableKeyword(ColorLookupKeyword);
        material.DisableKeyword(WhiteBalanceKeyword);
        material.DisableKeyword(ColorAdjustmentKeyword);
        material.DisableKeyword(TonemapNeutralKeyword);
        var applied = false;
        if ((activeFlag & ActiveFlag.WhiteBalance) != 0 && whiteBalance is { } wb)
        {
            material.EnableKeyword(WhiteBalanceKeyword);
            material.SetVector(ColorLutConstantBuffer.colorBalance, new Vector4(ColorBalanceToLMSCoeffs(wb.temperature.value, wb.tint.value), 0f));
            applied = true;
        }
        if ((activeFlag & ActiveFlag.ColorAdjustment) != 0 && colorAdjustments is { } ca)
        {
            material.EnableKeyword(ColorAdjustmentKeyword);
            // Maps the settings to shader factors: hue 90 becomes 0.25 of a turn, saturation −50
            // becomes 0.5 and contrast 100 becomes 2. Zero settings give 0, 1, 1, which change
            // nothing.
            material.SetVector(ColorLutConstantBuffer.hueSatCon,
                new Vector4(ca.hueShift.value / 360f, ca.saturation.value / 100f + 1f, ca.contrast.value / 100f + 1f, 0f));
            var filter = ca.colorFilter.value.linear;
            material.SetVector(ColorLutConstantBuffer.colorFilter, new Vector4(filter.r, filter.g, filter.b, filter.a));
            applied = true;
        }
        // Only the neutral mode has a keyword here; with another mode the step is skipped and does
        // not count as applied.
        if ((activeFlag & ActiveFlag.Tonemapping) != 0 && tonemapping is { mode.value: TonemappingMode.Neutral } tm)
        {
            material.EnableKeyword(TonemapNeutralKeyword);
            material.SetVector(ColorLutConstantBuffer.tonemapParams1, new Vector4(tm.factorA.value, tm.factorB.value, tm.factorC.value, tm.factorD.value));
            material.SetVector(ColorLutConstantBuffer.tonemapParams2, new Vector4(tm.factorE.value, tm.factorF.value, tm.whiteLevel.value, tm.whiteClip.value));
            applied = true;
        }
        var cmd = CommandBufferPool.Get("PostPosing ColorLut");
        // Giving the held table back empties the field, so the check below draws a new one.
        if (IsProcedureColorLutTextureDirty)
            ReleaseProcedureTexture();
        if (procedureColorLutTexture is null)
        {
            var format = RenderTextures.GetRenderTextureFormat(RenderTextureFormat.RGB111110Float, needAlpha: false);
            // A pooled texture arrives with undefined content, so the blit below has to fill it
            // completely.
            var texture = RenderTexture.GetTemporary(lutWidth, lutHeight, 0, format);
            texture.name = "ProcedureColorLutTexture";
            procedureColorLutTexture = texture;
            cmd.SetGlobalTexture(ColorLutConstantBuffer.colorLutTexture, texture);
            // The shader computes every cell from its coordinates; the source is not read.
            cmd.Blit(texture, texture, material);
        }
        pipelineContext.context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
        // The blit leaves the table bound as render target, so the camera's target is restored.
        RenderTarget.Instance!.RevertRenderTarget(pipelineContext);
        // If no step was applied, the uber data is left alone and this call does not switch the
        // table on.
        if (applied)
            ApplyToUber(pipelineContext, lutWidth, lutHeight, false);
        return true;
    }

    public void ApplyToUber(PipelineContext pipelineContext, int width, int height, bool isUserColorLut)
    {
        // The last component depends on the source: the user table's contribution, or the exposure
        // as a factor of two per stop, so 1 gives 2 and −1 gives 0.5. Exposure is not part of the
        // drawn table, which is why it travels here.
        var w = isUserColorLut ? colorLookup?.contribution.value ?? 0f : MathF.Pow(2f, colorAdjustments?.postExposure.value ?? 0f);
        uberData.colorLutIsActed = true;
        uberData.isUserColorLut = isUserColorLut;
        // For the 1024 × 32 table this is 1/1024, 1/32, 31 and the weight; 31 is the highest cell
        // index.
        uberData.lutParams = new Vector4(1f / width, 1f / height, height - 1, w);
    }

    /// <summary>
    /// Von Kries scaling factors in LMS space that move the D65 white to the white of (temperature, tint), each −100 … 100.
    /// The white is found on the CIE daylight locus (its x moved by the temperature, y = 2.87x − 3x² − 0.275 moved by the
    /// tint) and taken to LMS with the CAT02 matrix of CIECAM02 (CIE 159:2004); the result divides D65's LMS by it.
    /// </summary>
    public static Vector3 ColorBalanceToLMSCoeffs(float temperature, float tint)
    {
        var t1 = temperature / 60f;
        var t2 = tint / 60f;
        // Negative temperatures move x twice as far as positive ones: −60 gives 0.41271, +60 gives
        // 0.26271.
        var x = 0.31271f - t1 * (t1 < 0f ? 0.1f : 0.05f);
        // At temperature 0 this yields about 0.32902, the y of D65.
        var standardIlluminantY = 2.87f * x - 3f * x * x - 0.27509507f;
        var y = standardIlluminantY + t2 * 0.05f;
        // These are the values XyToLms gives for x = 0.31271, y = 0.32902, so zero settings return
        // about (1, 1, 1) and leave colours unchanged. Changing the matrix means recomputing them.
        var d65 = new Vector3(0.949237f, 1.03542f, 1.08728f);
        var white = XyToLms(x, y);
        return d65 / white;
    }

    private static Vector3 XyToLms(float x, float y)
    {
        var bigY = 1f;
        // Expands chromaticity to XYZ at luminance 1. The division needs y above zero; settings
        // within −100 … 100 keep it at about 0.14 or more.
        var bigX = bigY * x / y;
        var bigZ = bigY * (1f - x - y) / y;
        var l = 0.7328f * bigX + 0.4296f * bigY - 0.1624f * bigZ;
        var m = -0.7036f * bigX + 1.6975f * bigY + 0.0061f * bigZ;
        var s = 0.0030f * bigX + 0.0136f * bigY + 0.9834f * bigZ;
        return new Vector3(l, m, s);
    }

    private void ReleaseProcedureTexture()
    {
        // Makes a repeated release harmless, as happens when dispose comes before any table was
        // drawn.
        if (procedureColorLutTexture is null)
            return;
        RenderTextures.ReleaseTemporary(procedureColorLutTexture);
        // Clearing the reference prevents a second return to the pool and makes the next
        // procedural pass draw afresh.
        procedureColorLutTexture = null;
    }
}
