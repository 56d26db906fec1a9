/*
 * Runs frames with anti-aliasing on and checks FXAA, SMAA and TAA through the recorded draws,
 * material values, targets and log lines. The constructor adds the settings object; a test picks
 * the method and, where size matters, a target texture, calls post.Step and reads
 * post.Draws("AntiAliasing"). The pass index tells the methods apart: 0 is FXAA, 1 to 3 are SMAA's
 * steps and 4 is TAA. The TAA tests also look at what the post keeps between frames: two history
 * textures, the index that alternates them and the reset flag.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;
using Flag = Tev.Rendering.SRP.PipelinePostProcessingSetting.PostProcessingFlag;

namespace Client.Tests.Render.Post;

/// <summary>The anti-aliasing post through the client pipeline's frames on the recording null device.</summary>
[Collection("Engine")]
public sealed class AntiAliasingPostTests : IDisposable
{
    /// <summary>
    /// The flags permit bloom too, but the constructor adds only the anti-aliasing settings. That
    /// is why one test can expect no uber pass.
    /// </summary>
    private readonly PostFrame post = new(Flag.AntiAliasing | Flag.Bloom);
    private readonly AntiAliasing settings;

    public AntiAliasingPostTests()
    {
        settings = post.Add<AntiAliasing>();
    }

    /// <summary>
    /// Graphics capabilities are global and one test lowers them. They are restored and the cached
    /// answers dropped, so that later tests do not see a device with a single render target.
    /// </summary>
    public void Dispose()
    {
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        RenderTextures.ClearSystemInfoCache();
        post.Dispose();
    }

    private AntiAliasingPost Post => post.Stack.antiAliasingPost;

    /// <summary>
    /// Calling this again during a test swaps the camera's target, which is how the resize is
    /// produced.
    /// </summary>
    private void Target(int width, int height) =>
        post.Camera.targetTexture = post.Frame.Add(new RenderTexture(width, height, 24) { name = "Screen" });

    [Theory]
    [InlineData(AntiAliasingQuality.High, new string[0])]
    [InlineData(AntiAliasingQuality.Low, new[] { "ANTI_ALIASING_QUALITY_LOW" })]
    [InlineData(AntiAliasingQuality.Medium, new[] { "ANTI_ALIASING_QUALITY_MEDIUM" })]
    public void Fxaa_draws_the_next_target_with_the_quality_keyword(AntiAliasingQuality quality, string[] keywords)
    {
        settings.antiAliasingType.value = AntiAliasingType.FXAA;
        settings.antiAliasingQuality.value = quality;
        settings.fixedThreshold.value = 0.1f;

        post.Step();

        var fxaa = Assert.Single(post.Draws("AntiAliasing"));
        Assert.Equal(0, fxaa.Pass);
        // High is the variant without a keyword. The whole keyword list is compared, so a leftover
        // keyword from another quality would fail.
        Assert.Equal(keywords, fxaa.Keywords);
        Assert.Equal(new Vector4(0.0833f, 0.166f, 0.75f, 0f), fxaa.Material.GetVector("_FXAAParams"));
        Assert.StartsWith("IntermediateColor", fxaa.Colors[0].texture!.name);
        // Source and target must be different textures, because a pass cannot reliably read the
        // texture it is drawing into.
        Assert.NotSame(fxaa.Colors[0].texture, fxaa.Material.GetTexture("_AntiAliasingTex"));
    }

    [Fact]
    public void Anti_aliasing_alone_runs_no_uber_pass_and_the_draw_pass_shows_the_smoothed_picture()
    {
        settings.antiAliasingType.value = AntiAliasingType.FXAA;

        post.Step();

        Assert.Empty(post.Draws("Uber"));
        var fxaa = Assert.Single(post.Draws("AntiAliasing"));
        var final = Assert.Single(post.Frame.Device.Draws, d => d.Material.shader?.name == "Test/Post/FinalBlit");
        Assert.Equal(TargetAttachmentKind.BackBuffer, final.Colors[0].kind);
        // The final blit must come after the smoothing, or the screen would show the untouched
        // picture.
        Assert.True(post.Frame.Device.Draws.IndexOf(final) > post.Frame.Device.Draws.IndexOf(fxaa));
    }

    [Fact]
    public void Smaa_measures_the_camera_and_restricts_its_weights_to_the_marked_edges()
    {
        // A known size makes the metrics predictable: the texel size 1/320 by 1/180, followed by
        // the size itself.
        Target(320, 180);
        settings.antiAliasingType.value = AntiAliasingType.SMAA;

        post.Step();

        var draws = post.Draws("AntiAliasing");
        // The order matters because each step reads the one before: edges, then weights from the
        // edges, then the blend.
        Assert.Equal([1, 2, 3], draws.Select(d => d.Pass));
        Assert.Equal(new Vector4(1f / 320f, 1f / 180f, 320f, 180f), draws[0].Material.GetVector("_Metrics"));
        // Edges and weights share the edge target's depth-stencil; the blend writes the next intermediate target.
        Assert.Equal(draws[0].Depth.texture, draws[1].Depth.texture);
        Assert.NotNull(draws[0].Depth.texture);
        Assert.Equal(24, draws[0].Depth.texture!.depth);
        Assert.Same(Shader.GetGlobalTexture("_EdgeTexture"), draws[0].Colors[0].texture);
        Assert.StartsWith("IntermediateColor", draws[2].Colors[0].texture!.name);
        Assert.Equal(64, draws[0].Material.GetInteger("_StencilRef"));
        var textures = post.Frame.asset.builtinResources!.postTextures;
        Assert.Same(textures.smaaAreaTex, draws[1].Material.GetTexture("_AreaTexture"));
        Assert.Same(textures.smaaSearchTex, draws[1].Material.GetTexture("_SearchTexture"));
        // The searches decode filtered reads of the edge flags: eight-bit edges, four-channel weights.
        Assert.All(draws.Take(2), d => Assert.Equal(RenderTextureFormat.ARGB32, d.Colors[0].texture!.format));
    }

    [Fact]
    public void Smaa_on_a_ui_camera_finds_its_edges_in_the_cameras_own_picture()
    {
        settings.antiAliasingType.value = AntiAliasingType.SMAA;
        post.Frame.asset.postProcessing.uiPostProcessing = Flag.AntiAliasing;
        // With this tag the camera takes its flags from uiPostProcessing, set just above.
        post.Camera.gameObject.tag = "UICamera";
        // What an earlier post of another camera left in the global, such as the depth of field's copy.
        var stale = post.Frame.Add(new RenderTexture(16, 16, 0) { name = "Stale copy" });
        // The stale texture is planted before the frame. If the post relied on whatever the global
        // held, the first read would return this texture and the name check below would fail.
        Shader.SetGlobalTexture("_ColorTexture", stale);
        var read = new List<Texture?>();
        // The global changes from pass to pass and only its last value survives the frame, so it
        // is sampled as each draw is issued. Entry 0 belongs to the edges, 1 to the weights and 2
        // to the blend.
        post.Frame.Device.Drawing += request =>
        {
            if (request.material.shader?.name == "Test/Post/AntiAliasing")
                read.Add(Shader.GetGlobalTexture("_ColorTexture"));
        };

        post.Step();

        Assert.Equal([1, 2, 3], post.Draws("AntiAliasing").Select(d => d.Pass));
        // Edges and blending read the camera's picture, the weights read the edges.
        Assert.Equal(3, read.Count);
        Assert.StartsWith("IntermediateColor", read[0]!.name);
        Assert.Same(read[0], read[2]);
        Assert.Same(Shader.GetGlobalTexture("_EdgeTexture"), read[1]);
    }

    [Fact]
    public void An_unknown_method_draws_nothing_and_logs_nothing_frame_after_frame()
    {
        // A number past the enumeration, as a hand-edited volume could hold.
        settings.antiAliasingType.value = (AntiAliasingType)7;
        // The count is taken before stepping, so lines logged during setup do not matter.
        var before = post.Frame.log.Lines.Count;

        post.Step();
        post.Step();
        post.Step();

        Assert.Empty(post.Draws("AntiAliasing"));
        Assert.Equal(before, post.Frame.log.Lines.Count);
    }

    [Fact]
    public void Smaa_without_its_look_up_textures_logs_once_and_leaves_the_picture()
    {
        settings.antiAliasingType.value = AntiAliasingType.SMAA;
        // Only the search texture is removed; one missing texture is enough to skip the whole
        // method.
        post.Frame.asset.builtinResources!.postTextures.smaaSearchTex = null;

        post.Step();
        post.Step();

        Assert.Empty(post.Draws("AntiAliasing"));
        // Two frames with one matching line show that the message is not repeated while the
        // texture stays missing.
        Assert.Equal(1, post.Frame.log.Lines.Count(l => l.Message.StartsWith("[Anti Aliasing] SMAA needs the area and search textures", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_first_taa_frame_makes_both_histories_reads_the_second_and_writes_the_first()
    {
        Target(1280, 720);
        settings.antiAliasingType.value = AntiAliasingType.TAA;

        post.Step();

        var history = Post.historyTextures;
        Assert.All(history, t => Assert.Equal((1280, 720), (t!.width, t.height)));
        Assert.Equal(["_TAAHistoryTex0", "_TAAHistoryTex1"], history.Select(t => t!.name));
        // The index flips after each frame. Frame one starts at 0, reads history 1, writes history
        // 0 and leaves 1; frame two reads history 0 and leaves 0.
        Assert.Equal(1, Post.historyPingPong);
        Assert.False(Post.resetHistory);
        var taa = Assert.Single(post.Draws("AntiAliasing"));
        Assert.Equal(4, taa.Pass);
        Assert.Same(history[1], taa.Material.GetTexture("_HistoryTex"));
        Assert.Equal(new Vector4(0.95f, 0.85f, 6000f, 0.25f), taa.Material.GetVector("_TAAParams"));
        // The last draw of the post copies the result into history 0.
        var copy = post.Frame.Device.Draws[post.Frame.Device.Draws.IndexOf(taa) + 1];
        Assert.Same(history[0], copy.Colors[0].texture);
        Assert.True(post.Pipeline.forwardRender!.AttributeFlags[0].HasFlag(AttributeFlag.MotionVectors));

        post.Step();
        Assert.Equal(0, Post.historyPingPong);
        // Single still holds after a second frame, so the recorded draws cover only the latest
        // Step.
        Assert.Same(history[0], Assert.Single(post.Draws("AntiAliasing")).Material.GetTexture("_HistoryTex"));
    }

    [Fact]
    public void A_resize_carries_both_histories_into_textures_of_the_new_size()
    {
        Target(1280, 720);
        settings.antiAliasingType.value = AntiAliasingType.TAA;
        // Two frames bring the index back to 0, so the frame after the resize reads history 1
        // again, as the last assert expects.
        post.Step();
        post.Step();
        // ToArray keeps the old references, which would be lost if the post replaced the entries
        // of its own collection.
        var old = Post.historyTextures.ToArray();

        Target(1920, 1080);
        post.Step();

        var now = Post.historyTextures;
        Assert.All(now, t => Assert.Equal((1920, 1080), (t!.width, t.height)));
        Assert.All(old, t => Assert.False(t!.isTemporary, "the old history went back to the pool"));
        // Both new textures are written by copies (of the old history) before the pass reads one of them.
        var draws = post.Frame.Device.Draws;
        var taa = draws.FindIndex(d => d.Material.shader?.name == "Test/Post/AntiAliasing");
        // Only draws before the TAA pass count here. A history filled later would leave that pass
        // reading a texture nobody had written.
        Assert.All(now, t => Assert.Contains(draws.Take(taa), d => ReferenceEquals(d.Colors[0].texture, t)));
        Assert.Same(now[1], draws[taa].Material.GetTexture("_HistoryTex"));
    }

    [Fact]
    public void Taa_without_support_or_on_a_ui_camera_logs_every_frame_and_leaves_the_picture()
    {
        settings.antiAliasingType.value = AntiAliasingType.TAA;
        // One render target is too few for TAA here. The with expression changes a copy and leaves
        // the shared Null capabilities as they are.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { supportedRenderTargetCount = 1 });
        post.Step();
        post.Step();
        // Two frames give two lines: unlike SMAA's missing textures, this message comes back every
        // frame.
        Assert.Equal(2, post.Frame.log.Lines.Count(l => l.Message == "[Anti Aliasing] TAA isn't supported!!"));
        Assert.Empty(post.Draws("AntiAliasing"));
        // Masking both flags shows that an unsupported TAA still gets an intermediate target but
        // no longer asks for motion vectors.
        Assert.Equal(AttributeFlag.Intermediate, post.Pipeline.forwardRender!.AttributeFlags[0] & (AttributeFlag.Intermediate | AttributeFlag.MotionVectors));

        // Support is restored first, so that the UI camera is the only reason left for refusing
        // TAA.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        post.Frame.asset.postProcessing.uiPostProcessing = Flag.AntiAliasing;
        post.Camera.gameObject.tag = "UICamera";
        post.Step();
        post.Step();
        Assert.Equal(2, post.Frame.log.Lines.Count(l => l.Message == "[Anti Aliasing] TAA isn't allowed to use in UI post processing!!"));
        Assert.Empty(post.Draws("AntiAliasing"));
    }

    [Theory]
    [InlineData(AntiAliasingType.FXAA)]
    [InlineData(AntiAliasingType.SMAA)]
    [InlineData(AntiAliasingType.TAA)]
    public void Each_method_allocates_nothing_per_frame_over_300_frames(AntiAliasingType type)
    {
        settings.antiAliasingType.value = type;
        // Recording is switched off because storing the draws would itself allocate on every
        // frame.
        post.Frame.Device.Recording = false;

        // The smaller of two stretches: a one-off of the frame loop (a pool growing, say) lands in only one of them.
        long Bytes()
        {
            var least = long.MaxValue;
            for (var stretch = 0; stretch < 2; stretch++)
            {
                // Ten unmeasured frames let pools and caches settle before the count starts. The
                // counter covers the current thread only.
                post.Frame.Step(10);
                var before = GC.GetAllocatedBytesForCurrentThread();
                post.Frame.Step(300);
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }

        // The frame loop's own allocations are measured with the volume off and serve as the
        // baseline, so any difference from the second run comes from the enabled volume.
        post.Volume.enabled = false;
        var without = Bytes();
        post.Volume.enabled = true;
        var with = Bytes();
        // Guards the comparison: without a material the two numbers could match simply because the
        // post never ran.
        Assert.NotNull(Post.material);
        Assert.Equal(without, with);
    }

    [Fact]
    public void Disposing_the_pipeline_releases_the_material_and_both_histories()
    {
        settings.antiAliasingType.value = AntiAliasingType.TAA;
        post.Step();
        // The material and histories are captured first, because the dispose step clears the
        // post's own references.
        var material = Post.material;
        var history = Post.historyTextures.ToArray();
        Assert.NotNull(material);

        // The step is sent straight to the stack, so the post can still be inspected afterwards.
        post.Stack.Execute(ProcessStep.PipelineDispose, post.Pipeline.forwardRender!.pipelineContext);

        Assert.Null(Post.material);
        // A destroyed engine object still has a non-null C# reference, so its liveness has to be
        // asked for.
        Assert.False(Engine.Object.IsAlive(material));
        Assert.All(Post.historyTextures, Assert.Null);
        Assert.All(history, t => Assert.False(t!.isTemporary));
        // The flag is set again, the opposite of its state after a TAA frame, so old history does
        // not count as valid.
        Assert.True(Post.resetHistory);
    }
}
