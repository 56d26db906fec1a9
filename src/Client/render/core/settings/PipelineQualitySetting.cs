using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The quality tier a pipeline asset describes: formats, sizes, depth bits, MSAA and texture settings.</summary>
public sealed class PipelineQualitySetting
{
    /// <summary>Mip levels skipped when textures are uploaded.</summary>
    public enum MasterTextureLimit
    {
        FullRes = 0,
        HalfRes = 1,
        QuarterRes = 2,
    }

    public SRPQualityLevel qualityLevel = SRPQualityLevel.Perfect;
    public bool isHDR;
    public ColorRtForamt hdrColorFormat = ColorRtForamt.DefaultHDR;
    public ColorRtForamt colorFormat = ColorRtForamt.Default;
    public ShaderQuality shaderQuality = ShaderQuality.Default;

    /// <summary>Breaks texture copies: must stay <see cref="MasterTextureLimit.FullRes"/> where texture arrays are used.</summary>
    public MasterTextureLimit masterTextureLimit = MasterTextureLimit.FullRes;

    public RtDimensionSize mainCameraResolution = RtDimensionSize.Full;
    public RtDimensionSize mainCameraTransparentResolution = RtDimensionSize.Full;
    public RtDimensionSize uiCameraResolution = RtDimensionSize.Full;
    public DepthBit mainCameraDepthBit = DepthBit.DepthStencil32;

    /// <summary>The UI needs stencil.</summary>
    public DepthBit uiCameraDepthBit = DepthBit.DepthStencil24;

    public DepthBit depthMapBufferBits = DepthBit.Depth16;

    /// <summary>With MSAA the depth map is made in a pre-pass.</summary>
    public MsaaQuality mainCameraMsaa = MsaaQuality.Disabled;

    public MsaaQuality uiCameraMsaa = MsaaQuality.Disabled;

    /// <summary>Applied when the pipeline initialises.</summary>
    public AnisotropicFiltering anisotropicFiltering = AnisotropicFiltering.Disable;

    public bool enableTextureStreaming;

    /// <summary>Megabytes.</summary>
    public float streamingMipmapsMemoryBudget = 512f;

    public int streamingMipmapsMaxLevelReduction = 2;
}
