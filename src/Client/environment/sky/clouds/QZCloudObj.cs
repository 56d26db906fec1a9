using System.Numerics;
using Engine;

/// <summary>
/// The procedural clouds' scene object: per render it steps a 16-frame jitter and an 8-step offset sequence and moves
/// the noise offsets, so the cloud feature can accumulate over frames at its preset resolution. Main thread.
/// </summary>
public sealed class QZCloudObj : FeatureObj
{
    public static readonly int[] haltonSequence = [8, 4, 12, 2, 10, 6, 14, 1];

    public static readonly int[,] offset =
    {
        { 2, 1 }, { 1, 2 }, { 2, 0 }, { 0, 1 }, { 2, 3 }, { 3, 2 }, { 3, 1 }, { 0, 3 },
        { 1, 0 }, { 1, 1 }, { 3, 3 }, { 0, 0 }, { 2, 2 }, { 1, 3 }, { 3, 0 }, { 0, 2 },
    };

    public static readonly int[,] bayerOffsets =
    {
        { 0, 8, 2, 10 }, { 12, 4, 14, 6 }, { 3, 11, 1, 9 }, { 15, 7, 13, 5 },
    };

    private static readonly int JitterId = Shader.PropertyToID("_uJitter");
    private static readonly int SizeId = Shader.PropertyToID("_uSize");
    private static readonly int RaymarchOffsetId = Shader.PropertyToID("_uRaymarchOffset");
    private static readonly int MovementSpeedId = Shader.PropertyToID("_uCloudsMovementSpeed");
    private static readonly int TurbulenceSpeedId = Shader.PropertyToID("_uCloudsTurbulenceSpeed");
    private static readonly int BaseOffsetId = Shader.PropertyToID("_uBaseCloudOffset");
    private static readonly int BaseNoiseId = Shader.PropertyToID("_uBaseNoise");
    private static readonly int DetailOffsetId = Shader.PropertyToID("_uDetailCloudOffset");
    private static readonly int DetailNoiseId = Shader.PropertyToID("_uDetailNoise");

    public int haltonSequenceIndex;
    public int frameIndex;
    public int[] presetResolutions = [1024, 2048, 2048, 2048];
    public CloudPerformance performance = CloudPerformance.High;
    public float baseCloudOffset;
    public float detailCloudOffset;
    public RenderTexture? _baseNoiseTexture;
    public Texture3D? _detailNoiseTexture;
    /// <summary>Shows the clouds; the feature points its main texture at the buffer it just wrote.</summary>
    public Material? matRender;

    /// <summary>The side of the full-resolution cloud buffers at the current performance level.</summary>
    public int Resolution => presetResolutions[(int)performance];

    public override void UpdateMatProperty()
    {
        if (mat is null)
            return;
        frameIndex = (frameIndex + 1) % 16;
        if (frameIndex == 0)
            haltonSequenceIndex = (haltonSequenceIndex + 1) % 8;
        var (jx, jy) = (offset[frameIndex, 0], offset[frameIndex, 1]);
        mat.SetVector(JitterId, new Vector4(jx, jy, 0f, 0f));
        mat.SetFloat(SizeId, Resolution);
        mat.SetFloat(RaymarchOffsetId, haltonSequence[haltonSequenceIndex] * 0.0625f + bayerOffsets[jx, jy] * 0.0625f);
        baseCloudOffset += mat.GetFloat(MovementSpeedId) * Time.deltaTime;
        mat.SetFloat(BaseOffsetId, baseCloudOffset);
        mat.SetTexture(BaseNoiseId, _baseNoiseTexture);
        mat.SetFloat(DetailOffsetId, detailCloudOffset);
        detailCloudOffset += mat.GetFloat(TurbulenceSpeedId) * Time.deltaTime;
        mat.SetTexture(DetailNoiseId, _detailNoiseTexture);
    }

    /// <summary>Keeps <paramref name="rt"/> at the preset resolution times the rates; true when it was made anew.</summary>
    public bool UpdateMatTargetRT(ref RenderTexture? rt, float widthRate, float heightRate, RenderTextureFormat format, FilterMode filterMode,
        string name, int depthBits = 0, int antiAliasing = 1) =>
        QZRTUtil.EnsureRenderTarget(ref rt, (int)(Resolution * widthRate), (int)(Resolution * heightRate), format, filterMode, name, depthBits, antiAliasing);
}
