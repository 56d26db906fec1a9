using Engine;

namespace Tev.Rendering.SRP;

/// <summary>The pipeline's temporary render targets, sized from the current camera. Main thread.</summary>
public static class RenderTextures
{
    /// <summary>A temporary target of a percentage of the current camera's render size (at least 1 × 1).</summary>
    public static RenderTexture GetTemporary(RtDimensionSize size, int depthBufferBits, RenderTextureFormat format)
    {
        var scale = (int)size * 0.01f;
        return GetTemporary2(Math.Max(1, (int)(Cameras.s_cameraWidth * scale)), Math.Max(1, (int)(Cameras.s_cameraHeight * scale)), depthBufferBits, format);
    }

    public static RenderTexture GetTemporary2(int width, int height, int depthBufferBits, RenderTextureFormat format) =>
        RenderTexture.GetTemporary(width, height, depthBufferBits, format);

    public static void ReleaseTemporary(RenderTexture texture) => RenderTexture.ReleaseTemporary(texture);

    /// <summary>The format when the device supports it, else the default format (HDR default with <paramref name="isHdr"/>).</summary>
    public static RenderTextureFormat GetRenderTextureFormat(RenderTextureFormat format, bool isHdr) =>
        SystemInfo.SupportsRenderTextureFormat(format) ? format : isHdr ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default;
}
