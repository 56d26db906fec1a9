/*
 * Checks how render sizes, texture formats and descriptors are worked out from the camera size,
 * the quality settings and the device's capabilities. The size and format tests feed in a table of
 * cases, and the rest call the RenderTextures helpers directly without rendering a frame. All of
 * it leans on static state: the camera size in Cameras, the capabilities in SystemInfo and a cache
 * of format answers. The constructor empties that cache, and Dispose restores the size and
 * capabilities and empties it again, so a test that changes capabilities does not affect the next.
 */
using Engine;
using Engine.Hosting;
using Tev.Rendering.SRP;

namespace Client.Tests.Render.Targets;

/// <summary>Render sizes, formats with the device's support, and the random-write textures.</summary>
[Collection("Engine")]
public sealed class RenderTexturesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the test body, so these hold the values from before the test
    /// and Dispose can put them back.
    /// </summary>
    private readonly int width = Cameras.s_cameraWidth;
    private readonly int height = Cameras.s_cameraHeight;

    public RenderTexturesTests()
    {
        // A format answer cached under another test's capabilities would otherwise be returned
        // without asking the current device.
        RenderTextures.ClearSystemInfoCache();
    }

    public void Dispose()
    {
        Cameras.s_cameraWidth = width;
        Cameras.s_cameraHeight = height;
        // The capabilities go back first and the cache is emptied after, so the next query asks
        // the restored device.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        RenderTextures.ClearSystemInfoCache();
    }

    [Theory]
    [InlineData(RtDimensionSize.Full, 1334, 750)]
    [InlineData(RtDimensionSize.Percent50, 667, 375)]
    // 80 × 0.01 in single precision is 0.79999995, so 750 gives 599.99994, truncated.
    [InlineData(RtDimensionSize.Percent80, 1067, 599)]
    // Likewise 10 × 0.01 is 0.099999994: 74.99999 rows.
    [InlineData(RtDimensionSize.Percent10, 133, 74)]
    public void Render_sizes_are_single_precision_percentages_truncated(RtDimensionSize percent, int w, int h)
    {
        Cameras.s_cameraWidth = 1334;
        Cameras.s_cameraHeight = 750;
        // Both sides are cut, not rounded: at 80 percent the width is about 1067.2 and becomes
        // 1067, while the height just misses 600 and becomes 599.
        RenderTextures.GetRenderTextureSize(percent, out var actualWidth, out var actualHeight);
        Assert.Equal((w, h), (actualWidth, actualHeight));
    }

    [Theory]
    [InlineData(RenderTextureFormat.RGB565, true, null, RenderTextureFormat.Default)]
    [InlineData(RenderTextureFormat.RGB565, false, null, RenderTextureFormat.RGB565)]
    [InlineData(RenderTextureFormat.DefaultHDR, true, null, RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.RGB111110Float, true, null, RenderTextureFormat.ARGBHalf)]
    [InlineData(RenderTextureFormat.RGB111110Float, false, RenderTextureFormat.RGB111110Float, RenderTextureFormat.DefaultHDR)]
    [InlineData(RenderTextureFormat.RGB111110Float, true, RenderTextureFormat.ARGBHalf, RenderTextureFormat.Default)]
    [InlineData(RenderTextureFormat.RGB565, false, RenderTextureFormat.RGB565, RenderTextureFormat.Default)]
    [InlineData(RenderTextureFormat.DefaultHDR, false, RenderTextureFormat.ARGBHalf, RenderTextureFormat.DefaultHDR)]
    public void Formats_fall_back_to_what_has_alpha_and_what_the_device_draws(RenderTextureFormat format, bool needAlpha,
        RenderTextureFormat? missing, RenderTextureFormat expected)
    {
        // Takes exactly one format away from the device; a null case leaves the full set in place.
        if (missing is { } m)
            SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { renderTextureFormats = Enum.GetValues<RenderTextureFormat>().Where(f => f != m).ToHashSet() });
        // The need for alpha is applied before the device check: RGB111110Float with alpha turns
        // into ARGBHalf, and with ARGBHalf missing that falls on to Default. Without alpha, a
        // missing RGB111110Float falls back to DefaultHDR instead.
        Assert.Equal(expected, RenderTextures.GetRenderTextureFormat(format, needAlpha));
    }

    [Fact]
    public void The_device_is_asked_once_per_format_until_the_cache_is_cleared()
    {
        Assert.True(RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float));
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { renderTextureFormats = new HashSet<RenderTextureFormat> { RenderTextureFormat.Default } });
        // The device no longer has this format, yet the answer stays true because it comes from
        // the cache; only after clearing does the change show.
        Assert.True(RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float));
        RenderTextures.ClearSystemInfoCache();
        Assert.False(RenderTextures.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float));
    }

    [Theory]
    [InlineData(4000, 2048, 1)]
    [InlineData(81920, 2048, 10)]
    [InlineData(0, 2048, 1)]
    public void Random_write_textures_for_a_byte_count_are_2048_wide(int bytes, int w, int h)
    {
        using var host = new HeadlessHost();
        // Zero bytes still yield a texture one row high, so callers get a usable texture for an
        // empty buffer.
        var texture = RenderTextures.GetRWTexture(bytes, "Counts");
        try
        {
            Assert.Equal((w, h, "Counts"), (texture.width, texture.height, texture.name));
            Assert.True(texture.enableRandomWrite);
            Assert.Equal(RenderTextureFormat.RHalf, texture.format);
            Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp), (texture.filterMode, texture.wrapMode));
            Assert.True(texture.IsCreated());
        }
        finally
        {
            // Released even when an assertion fails, and before the host is disposed, since the
            // using declaration ends after this block.
            RenderTextures.ReleaseTemporary(texture);
        }
    }

    [Fact]
    public void Descriptors_follow_the_tier_and_the_camera_kind()
    {
        Cameras.s_cameraWidth = 200;
        Cameras.s_cameraHeight = 100;
        // The quality object is replaced so that the two colour formats differ, which shows which
        // one the isHDR switch selected.
        var context = new PipelineContext(ScriptableObject.CreateInstance<TevRenderPipelineAsset>())
        {
            quality = new PipelineQualitySetting { colorFormat = ColorRtForamt.RGB565, hdrColorFormat = ColorRtForamt.RGB111110Float, isHDR = true },
        };
        // Half of 200 by 100, with no alpha needed, so the HDR format is kept as configured.
        var hdr = RenderTextures.GetHDRColorRtDescriptor(context, RtDimensionSize.Percent50, needAlpha: false);
        Assert.Equal((100, 50, RenderTextureFormat.RGB111110Float, 0, 1, false), (hdr.width, hdr.height, hdr.colorFormat, hdr.depthBufferBits, hdr.msaaSamples, hdr.useMipMap));
        // With HDR off the RGB565 setting is used, and as that has no alpha the request for alpha
        // turns it into Default.
        context.quality.isHDR = false;
        Assert.Equal(RenderTextureFormat.Default, RenderTextures.GetHDRColorRtDescriptor(context, 10, 10, needAlpha: true).colorFormat);
        var depth = RenderTextures.GetDepthRtDescriptor(context, 24);
        Assert.Equal((200, 100, RenderTextureFormat.Depth, 24), (depth.width, depth.height, depth.colorFormat, depth.depthBufferBits));
        // Depth meant for compute access is an RFloat colour texture with random write, not a
        // Depth format.
        var gpuDepth = RenderTextures.GetGPUDepthRtDescriptor(context, RtDimensionSize.Full, 16);
        Assert.Equal((RenderTextureFormat.RFloat, true), (gpuDepth.colorFormat, gpuDepth.enableRandomWrite));

        // Depth bits depend on the camera tag: 32 before a tag is set, 24 for the UI camera, and
        // the quality setting's value for the main camera.
        Assert.Equal(32, RenderTextures.GetDepthBit(context));
        context.SetCameraTag(CameraTag.UICamera);
        Assert.Equal(24, RenderTextures.GetDepthBit(context));
        context.SetCameraTag(CameraTag.MainCamera);
        context.quality.mainCameraDepthBit = DepthBit.Depth16;
        Assert.Equal(16, RenderTextures.GetDepthBit(context));
    }
}
