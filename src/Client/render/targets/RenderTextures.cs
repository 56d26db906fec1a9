using Engine;
using Engine.Rendering;

namespace Tev.Rendering.SRP;

/// <summary>
/// Target descriptors at the current camera's render size, the colour-format choice with a device-support cache,
/// and temporary targets. Main thread (the cache is unguarded).
/// </summary>
public static class RenderTextures
{
    private static readonly Dictionary<RenderTextureFormat, bool> m_RenderTextureFormatSupport = [];

    /// <summary>A percentage of the current camera's render size, truncated; single precision as the tiers were tuned with.</summary>
    public static void GetRenderTextureSize(RtDimensionSize percent, out int width, out int height)
    {
        float scale = (int)percent * 0.01f;
        float w = scale * Cameras.s_cameraWidth;
        float h = scale * Cameras.s_cameraHeight;
        width = (int)w;
        height = (int)h;
    }

    public static RenderTextureDescriptor GetColorRtDescriptor(PipelineContext context, int width, int height, bool needAlpha) =>
        Descriptor(width, height, GetRenderTextureFormat((RenderTextureFormat)(context.quality?.colorFormat ?? ColorRtForamt.Default), needAlpha), 0);

    public static RenderTextureDescriptor GetColorRtDescriptor(PipelineContext context, RtDimensionSize percent, bool needAlpha)
    {
        GetRenderTextureSize(percent, out var width, out var height);
        return GetColorRtDescriptor(context, width, height, needAlpha);
    }

    /// <summary>The colour descriptor in the tier's HDR format while HDR is on, else in its colour format.</summary>
    public static RenderTextureDescriptor GetHDRColorRtDescriptor(PipelineContext context, int width, int height, bool needAlpha)
    {
        var quality = context.quality;
        var format = QualitySettingOverride.IsSupportHDR(context)
            ? quality?.hdrColorFormat ?? ColorRtForamt.DefaultHDR
            : quality?.colorFormat ?? ColorRtForamt.Default;
        return Descriptor(width, height, GetRenderTextureFormat((RenderTextureFormat)format, needAlpha), 0);
    }

    public static RenderTextureDescriptor GetHDRColorRtDescriptor(PipelineContext context, RtDimensionSize percent, bool needAlpha)
    {
        GetRenderTextureSize(percent, out var width, out var height);
        return GetHDRColorRtDescriptor(context, width, height, needAlpha);
    }

    public static RenderTextureDescriptor GetDepthRtDescriptor(PipelineContext context, int width, int height, int depthBits) =>
        Descriptor(width, height, RenderTextureFormat.Depth, depthBits);

    /// <summary>At the camera's render size.</summary>
    public static RenderTextureDescriptor GetDepthRtDescriptor(PipelineContext context, int depthBits) =>
        GetDepthRtDescriptor(context, Cameras.s_cameraWidth, Cameras.s_cameraHeight, depthBits);

    public static RenderTextureDescriptor GetDepthRtDescriptor(PipelineContext context, RtDimensionSize percent, int depthBits)
    {
        GetRenderTextureSize(percent, out var width, out var height);
        return GetDepthRtDescriptor(context, width, height, depthBits);
    }

    /// <summary>A depth descriptor whose colour is a float that compute kernels may write (the depth pyramid).</summary>
    public static RenderTextureDescriptor GetGPUDepthRtDescriptor(PipelineContext context, int width, int height, int depthBits) =>
        GetDepthRtDescriptor(context, width, height, depthBits) with { colorFormat = RenderTextureFormat.RFloat, enableRandomWrite = true };

    public static RenderTextureDescriptor GetGPUDepthRtDescriptor(PipelineContext context, RtDimensionSize percent, int depthBits)
    {
        GetRenderTextureSize(percent, out var width, out var height);
        return GetGPUDepthRtDescriptor(context, width, height, depthBits);
    }

    /// <summary>A half-float target compute kernels write; a float one where the device cannot write half floats.</summary>
    public static RenderTextureDescriptor GetRWRtDescriptor(int width, int height)
    {
        var format = SystemInfo.SupportsRandomWrite(RenderTextureFormat.RHalf) ? RenderTextureFormat.RHalf : RenderTextureFormat.RFloat;
        return Descriptor(width, height, format, 0) with { enableRandomWrite = true, useDynamicScale = false };
    }

    /// <summary>A named temporary random-write texture, clamped and point-filtered, created at once. The caller releases it.</summary>
    public static RenderTexture GetRWTexture(int width, int height, string name)
    {
        var texture = RenderTexture.GetTemporary(GetRWRtDescriptor(width, height));
        texture.name = name;
        texture.wrapMode = TextureWrapMode.Clamp;
        texture.filterMode = FilterMode.Point;
        texture.Create();
        return texture;
    }

    /// <summary>A texture 2048 texels wide holding at least one row, for <paramref name="totalBytes"/> of data.</summary>
    public static RenderTexture GetRWTexture(int totalBytes, string name) => GetRWTexture(2048, Math.Max(1, totalBytes / 8192), name);

    /// <summary>A temporary target of a percentage of the current camera's render size (at least 1 × 1).</summary>
    public static RenderTexture GetTemporary(RtDimensionSize size, int depthBufferBits, RenderTextureFormat format)
    {
        GetRenderTextureSize(size, out var width, out var height);
        return GetTemporary2(Math.Max(1, width), Math.Max(1, height), depthBufferBits, format);
    }

    public static RenderTexture GetTemporary2(int width, int height, int depthBufferBits, RenderTextureFormat format) =>
        RenderTexture.GetTemporary(width, height, depthBufferBits, format);

    /// <summary>Returns a temporary texture; none is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture) => RenderTexture.ReleaseTemporary(texture);

    /// <summary>
    /// A format the device can draw into: with alpha, the packed and the alpha-less float formats become ones that
    /// have alpha; a missing 11-11-10 float falls back to the HDR default, a missing half or 565 to the default.
    /// </summary>
    public static RenderTextureFormat GetRenderTextureFormat(RenderTextureFormat colorFormat, bool needAlpha)
    {
        if (needAlpha)
        {
            if (colorFormat == RenderTextureFormat.RGB565)
                colorFormat = RenderTextureFormat.Default;
            else if (colorFormat is RenderTextureFormat.DefaultHDR or RenderTextureFormat.RGB111110Float)
                colorFormat = RenderTextureFormat.ARGBHalf;
        }
        if (colorFormat == RenderTextureFormat.RGB111110Float && !SupportsRenderTextureFormat(colorFormat))
            return RenderTextureFormat.DefaultHDR;
        if (colorFormat is RenderTextureFormat.ARGBHalf or RenderTextureFormat.RGB565 && !SupportsRenderTextureFormat(colorFormat))
            return RenderTextureFormat.Default;
        return colorFormat;
    }

    /// <summary>The device's answer, asked once per format until <see cref="ClearSystemInfoCache"/>.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format)
    {
        if (!m_RenderTextureFormatSupport.TryGetValue(format, out var supported))
        {
            supported = SystemInfo.SupportsRenderTextureFormat(format);
            m_RenderTextureFormatSupport.Add(format, supported);
        }
        return supported;
    }

    public static void ClearSystemInfoCache() => m_RenderTextureFormatSupport.Clear();

    /// <summary>Depth bits of the current camera's target: the tier's for the main and UI cameras, 32 for the others.</summary>
    public static int GetDepthBit(PipelineContext context)
    {
        if (context.isMainCamera)
            return (int)SRPQualityManager.Instance.GetMainCameraDepthBits(context);
        if (context.isUIcamera)
            return (int)(context.quality?.uiCameraDepthBit ?? DepthBit.DepthStencil24);
        return 32;
    }

    private static RenderTextureDescriptor Descriptor(int width, int height, RenderTextureFormat format, int depthBits) =>
        new(width, height, format, depthBits)
        {
            msaaSamples = 1,
            volumeDepth = 1,
            dimension = TextureDimension.Tex2D,
            useMipMap = false,
            autoGenerateMips = false,
            useDynamicScale = SystemInfos.IsSupportsDynamicScale(),
        };
}
