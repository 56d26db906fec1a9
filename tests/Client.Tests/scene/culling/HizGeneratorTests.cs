/*
 * Follows the depth pyramid through whole frames: which cameras get one, what size and levels it
 * has, and whether it is built by compute or by blits. The tests call TryGenerateHizMap from the
 * per-camera callback, step the host and then examine the generator's textures, the pipeline
 * context and the device's recorded work. Settings and device caps changed between steps take
 * effect in the next frame.
 */
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;

namespace Client.Tests.Scene.Culling;

/// <summary>The depth pyramid through real frames on the null device: who gets one, its size, its levels, its path.</summary>
[Collection("Engine")]
public sealed class HizGeneratorTests : IDisposable
{
    private readonly CullingFixture f = new();

    public HizGeneratorTests()
    {
        // Hi-Z is switched on for all tests here, so a missing pyramid must come from the
        // condition that the test sets up.
        f.setting.hiz.useHiz = true;
    }

    private HizGenerator generator => f.cullings.hizGenerator;

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData("UICamera", null)]
    [InlineData("Loading", null)]
    [InlineData("Untagged", CameraTag.SceneCamera)]
    public void Cameras_other_than_the_main_one_build_none_and_ask_for_no_depth(string tag, CameraTag? forced)
    {
        f.NewCamera("Other", tag);
        var flags = new List<AttributeFlag>();
        f.perCamera = (c, _) =>
        {
            // The tag is forced inside the frame, since no GameObject tag in this data yields the
            // scene camera.
            if (forced is { } t)
                c.SetCameraTag(t);
            flags.Add(f.cullings.GetAttributeFlag(c));
            f.cullings.TryGenerateHizMap(c);
            Assert.Null(c.lastHizMipmap);
        };
        f.host.Step();
        // The list holds exactly one entry, which also proves that the callback ran, so the null
        // checks were not passed by default.
        Assert.Equal([AttributeFlag.None], flags);
        Assert.Null(generator.hizMipmap);
    }

    [Fact]
    public void The_main_camera_asks_for_a_depth_map_and_gets_five_levels_by_compute()
    {
        f.NewCamera("Main", "MainCamera");
        var flags = new List<AttributeFlag>();
        f.perCamera = (c, _) =>
        {
            flags.Add(f.cullings.GetAttributeFlag(c));
            f.cullings.TryGenerateHizMap(c);
        };
        // Recording has to be on before the step, or the dispatches checked below would not be
        // captured.
        f.host.Device.Recording = true;
        f.host.Step();

        Assert.Equal([AttributeFlag.DepthMap], flags);
        var pyramid = generator.hizMipmap!;
        // Five levels take 512 × 256 down to 32 × 16, halving each time.
        Assert.Equal(("hizMipmap", 512, 256, 5), (pyramid.name, pyramid.width, pyramid.height, pyramid.mipmapCount));
        Assert.Equal(RenderTextureFormat.RHalf, pyramid.format);
        Assert.True(pyramid.enableRandomWrite);
        // The compute path writes straight into the pyramid's levels and needs no second texture.
        Assert.Null(generator.hizMipmapPingPong);
        var dispatches = f.host.Device.Dispatches.Select(d => (d.KernelName, d.GroupsX, d.GroupsY)).ToArray();
        // One dispatch per level, with the group counts halving along with the size. 512 / 16 by
        // 256 / 16 means that a group covers 32 × 16 texels, so the last level needs a single
        // group.
        Assert.Equal(
        [
            ("GenHizMipmap0", 16, 16), ("GenHizMipmap", 8, 8), ("GenHizMipmap", 4, 4), ("GenHizMipmap", 2, 2), ("GenHizMipmap", 1, 1),
        ], dispatches);
        Assert.False(f.log.Has(LogType.Error, "["), string.Join("\n", f.log.Lines));
    }

    [Fact]
    public void A_new_resolution_replaces_the_pyramid_and_an_unchanged_one_keeps_it()
    {
        f.NewCamera("Main", "MainCamera");
        f.perCamera = (c, _) => f.cullings.TryGenerateHizMap(c);
        f.host.Step();
        var first = generator.hizMipmap!;
        f.host.Step();
        // An unchanged resolution must reuse the same texture object, not an equal new one.
        Assert.Same(first, generator.hizMipmap);

        f.setting.hiz.hizResolution = HizSetting.HizResolution.SIZE_256_128;
        f.host.Step();
        var second = generator.hizMipmap!;
        Assert.NotSame(first, second);
        // Half the resolution has one level fewer: 256 × 128 reaches the same smallest size, 32 ×
        // 16, after four levels.
        Assert.Equal((256, 128, 4), (second.width, second.height, second.mipmapCount));
    }

    [Fact]
    public void The_mip_count_is_capped_by_the_setting_and_never_below_one()
    {
        f.NewCamera("Main", "MainCamera");
        f.setting.hiz.hizResolution = HizSetting.HizResolution.SIZE_1024_512;
        f.setting.hiz.maxMipmapCount = 3;
        PipelineContext? context = null;
        // This frame only captures a context for the direct descriptor calls below; nothing is
        // built yet.
        f.perCamera = (c, _) => context = c;
        f.host.Step();

        var desc = HizGenerator.GetRenderTextureDescriptor(context!, new Vector2Int(1024, 512), out _);
        Assert.Equal(3, desc.ResolvedMipCount());
        Assert.Equal((256, 128), (1024 >> 2, 512 >> 2));
        // Zero is raised to one level, since a texture needs at least its base level.
        f.setting.hiz.maxMipmapCount = 0;
        Assert.Equal(1, HizGenerator.GetRenderTextureDescriptor(context!, new Vector2Int(1024, 512), out _).mipCount);
        // A limit above what the size allows has no effect: 1024 × 512 gets down to 32 × 16 in six
        // levels.
        f.setting.hiz.maxMipmapCount = 9;
        Assert.Equal(6, HizGenerator.GetRenderTextureDescriptor(context!, new Vector2Int(1024, 512), out _).mipCount);
        // 7 is not a defined resolution, and the lookup falls back to 1024 × 512 instead of
        // throwing.
        Assert.Equal(new Vector2Int(1024, 512), HizGenerator.GetResoultion((HizSetting.HizResolution)7));

        // Repeats the limit of 3 through a real build, so the created texture is checked as well
        // as its descriptor.
        f.setting.hiz.maxMipmapCount = 3;
        f.perCamera = (c, _) => f.cullings.TryGenerateHizMap(c);
        f.host.Step();
        Assert.Equal(3, generator.hizMipmap!.mipmapCount);
    }

    [Fact]
    public void Without_random_write_formats_the_blit_path_runs_with_a_ping_pong_texture()
    {
        // An empty set of random-write formats rules out compute writes to the pyramid while
        // compute shaders themselves stay supported.
        f.host.Device.Caps = GraphicsCaps.Null with { randomWriteFormats = new HashSet<RenderTextureFormat>() };
        f.NewCamera("Main", "MainCamera");
        f.perCamera = (c, _) => f.cullings.TryGenerateHizMap(c);
        f.host.Device.Recording = true;
        f.host.Step();

        Assert.Equal("hizPingPong", generator.hizMipmapPingPong?.name);
        Assert.False(generator.hizMipmap!.enableRandomWrite);
        // No dispatch may slip in; the levels come from draws alone.
        Assert.Empty(f.host.Device.Dispatches);
        // Level 0 from the depth, then two blits per further level.
        Assert.Equal(1 + 2 * 4, f.host.Device.Draws.Count);
        Assert.False(f.log.Has(LogType.Error, "["), string.Join("\n", f.log.Lines));
    }

    [Fact]
    public void Turning_the_pyramid_off_or_disposing_the_pipeline_releases_it()
    {
        f.NewCamera("Main", "MainCamera");
        PipelineContext? context = null;
        f.perCamera = (c, _) =>
        {
            context = c;
            f.cullings.TryGenerateHizMap(c);
        };
        f.host.Step();
        Assert.NotNull(context!.lastHizMipmap);

        // The callback still asks for a pyramid in the next frame, and that call is what drops the
        // old one and clears the context's reference.
        f.setting.hiz.useHiz = false;
        f.host.Step();
        Assert.Null(context.lastHizMipmap);
        Assert.Null(generator.hizMipmap);
        Assert.Equal(AttributeFlag.None, f.cullings.GetAttributeFlag(context));

        // Switches to the blit path so that both textures exist before disposal; the compute path
        // would leave the ping-pong texture null and its release untested.
        f.host.Device.Caps = GraphicsCaps.Null with { randomWriteFormats = new HashSet<RenderTextureFormat>() };
        f.setting.hiz.useHiz = true;
        f.host.Step();
        Assert.NotNull(generator.hizMipmapPingPong);
        // Sends the dispose step directly to the cullings. The context's reference must go too, or
        // later code could use a released texture.
        f.cullings.Execute(ProcessStep.PipelineDispose, context);
        Assert.Null(generator.hizMipmap);
        Assert.Null(generator.hizMipmapPingPong);
        Assert.Null(context.lastHizMipmap);
    }

    [Fact]
    public void Without_gpu_driven_support_no_pyramid_is_built()
    {
        // Without compute shaders the depth request disappears as well, so the camera does not pay
        // for a depth map that nobody reads.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { supportsComputeShaders = false });
        f.NewCamera("Main", "MainCamera");
        var flags = new List<AttributeFlag>();
        f.perCamera = (c, _) =>
        {
            flags.Add(f.cullings.GetAttributeFlag(c));
            f.cullings.TryGenerateHizMap(c);
        };
        f.host.Step();
        Assert.Equal([AttributeFlag.None], flags);
        Assert.Null(generator.hizMipmap);
    }

    [Fact]
    public void Without_a_camera_depth_texture_no_pyramid_is_offered()
    {
        f.NewCamera("Main", "MainCamera");
        PipelineContext? context = null;
        // Assigns the asset's callback directly, because the fixture's own setter would mark the
        // depth map as ready.
        f.asset.perCamera = (c, _, _) =>
        {
            // A depth texture of the name exists, but nothing filled it for this camera in this frame.
            var cmd = CommandBufferPool.Get("depth");
            cmd.GetTemporaryRT(Shader.PropertyToID("_CameraDepthTexture"), new RenderTextureDescriptor(320, 180, RenderTextureFormat.Depth, 24));
            c.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            context = c;
            f.cullings.TryGenerateHizMap(c);
        };
        f.host.Step();
        Assert.Null(context!.lastHizMipmap);
        Assert.Null(generator.hizMipmap);
        Assert.False(f.log.Has(LogType.Error, "["), string.Join("\n", f.log.Lines));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Building_the_pyramid_allocates_nothing_once_warm(bool compute)
    {
        // The caps are set before the first frame, so all five frames take the same path.
        if (!compute)
            f.host.Device.Caps = GraphicsCaps.Null with { randomWriteFormats = new HashSet<RenderTextureFormat>() };
        f.NewCamera("Main", "MainCamera");
        var allocated = new List<long>();
        f.perCamera = (c, _) =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            f.cullings.TryGenerateHizMap(c);
            // The difference is computed before Add runs, so growth of the list itself is not
            // counted in the sample.
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        };
        for (var i = 0; i < 5; i++)
            f.host.Step();
        // Only the last frame has to be free of allocations; the earlier ones may create textures
        // and fill caches.
        Assert.Equal(0, allocated[^1]);
    }
}
