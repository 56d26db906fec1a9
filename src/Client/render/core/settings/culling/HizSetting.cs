using Engine;

namespace Tev.Rendering.SRP.Culling;

/// <summary>Depth-pyramid settings.</summary>
public sealed class HizSetting
{
    public enum HizResolution
    {
        SIZE_1024_512 = 0,
        SIZE_512_256 = 1,
        SIZE_256_128 = 2,
    }

    /// <summary>Build the pyramid and test against it.</summary>
    public bool useHiz;

    /// <summary>Build it with compute kernels when the format allows random writes, else by blits.</summary>
    public bool isGPUDriven = true;

    /// <summary>Kernels "GenHizMipmap0" and "GenHizMipmap".</summary>
    public ComputeShader? genHizMipmapCS;

    /// <summary>The three-pass blit shader of the blit path.</summary>
    public Shader? genHizMipmap;

    public HizResolution hizResolution = HizResolution.SIZE_512_256;

    /// <summary>Upper bound of the pyramid's mip count.</summary>
    public int maxMipmapCount = 9;
}
