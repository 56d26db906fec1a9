using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Shader property ids of the upscaler and whether the device renders its packed intermediate format.</summary>
public static class FSRConstantBuffer
{
    public static readonly int SourceTex = Shader.PropertyToID("_SourceTex");
    public static readonly int SourceSize = Shader.PropertyToID("_SourceSize");
    public static readonly int ScalingSetupTexture = Shader.PropertyToID("_ScalingSetupTexture");
    public static readonly int UpscaledTexture = Shader.PropertyToID("_UpscaledTexture");
    public static readonly int FSRResultTexture = Shader.PropertyToID("_FSRResultTexture");
    public static readonly int EasuCon0 = Shader.PropertyToID("_FsrEasuCon0");
    public static readonly int EasuCon1 = Shader.PropertyToID("_FsrEasuCon1");
    public static readonly int EasuCon2 = Shader.PropertyToID("_FsrEasuCon2");
    public static readonly int EasuCon3 = Shader.PropertyToID("_FsrEasuCon3");
    public static readonly int RcasCon = Shader.PropertyToID("_FsrRcasCon");

    /// <summary>The packed 10-10-10-2 unsigned-normalised colour format renders on this device; asked when an upscaler is made.</summary>
    public static bool supportUNormPack32;
}
