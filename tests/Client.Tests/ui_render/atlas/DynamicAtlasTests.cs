/*
 * Checks the atlas manager and its named atlases: how requests get ids, who is told of a pack and
 * when, which textures an atlas accepts, and how it starts and stops. Most tests build a rig, call
 * Initialize, request sprites and step frames. The alignment test works on bare pack data, and the
 * budget test moves the atlas on by hand. The rig has to come first, because its constructor
 * resets the manager and installs the settings that Initialize reads. The manager, the device caps
 * and the default pipeline are global, so tests that alter the latter two restore them in a
 * finally block.
 */
using Engine;
using Engine.Rendering;
using Tev.Rendering.SRP;

namespace Client.Tests.UiRender.Atlas;

/// <summary>Named atlases from the pipeline settings: ids, sharing, notices and their budget, textures, the frame step.</summary>
[Collection("Engine")]
public sealed class DynamicAtlasTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    [Fact]
    public void One_path_and_rect_share_an_id_and_a_place_and_a_late_request_is_told_at_once()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("A", 128, ESpritePackerStrategyType.GPUDraw));
        AtlasRig.Manager.Initialize();
        var atlas = AtlasRig.Manager.GetAtlas("A")!;
        var texture = rig.Texture("icons", 64, 64, Red);
        var first = new RecordingReceiver();
        var second = new RecordingReceiver();
        var rect = new Rect(16, 8, 20, 24);

        var id = atlas.RequestAsyncPackSprite("ui/icons/a.png", texture, rect, first);
        // Both requests arrive before a frame has run, so the second joins a sprite that is still
        // waiting and gets the same id.
        Assert.Equal(id, atlas.RequestAsyncPackSprite("ui/icons/a.png", texture, rect, second));
        rig.StepUntilIdle();
        var notice = Assert.Single(first.notices);
        Assert.Equal([notice], second.notices);
        Assert.Same(atlas.GetPackedTexture(), notice.texture);
        // The region keeps the 20 by 24 size of the source rect but not its offset of (16, 8): the
        // first sprite goes to the atlas origin.
        Assert.Equal(new Rect(0, 0, 20, 24), notice.rect);

        var late = new RecordingReceiver();
        Assert.Equal(id, atlas.RequestAsyncPackSprite("ui/icons/a.png", texture, rect, late));
        // No frame is stepped between the request and this check, so the notice must have come
        // from inside the call, the region being packed already.
        Assert.Equal([notice], late.notices);
    }

    [Fact]
    public void Ids_run_one_two_three_across_atlases_and_come_back_for_a_key_asked_again()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("A", 128, ESpritePackerStrategyType.GPUDraw), AtlasRig.Setting("B", 128, ESpritePackerStrategyType.GPUDraw));
        AtlasRig.Manager.Initialize();
        var a = AtlasRig.Manager.GetAtlas("A")!;
        var b = AtlasRig.Manager.GetAtlas("B")!;
        var texture = rig.Texture("icons", 64, 64, Red);
        var receiver = new RecordingReceiver();

        Assert.Equal(1, a.RequestAsyncPackSprite("x", texture, new Rect(0, 0, 8, 8), receiver));
        Assert.Equal(2, a.RequestAsyncPackSprite("y", texture, new Rect(0, 0, 8, 8), receiver));
        // The path and rect equal those of the first request, yet the id is 3: the counter is
        // shared by the atlases, while keys are kept apart per atlas.
        Assert.Equal(3, b.RequestAsyncPackSprite("x", texture, new Rect(0, 0, 8, 8), receiver));
        rig.StepUntilIdle();

        a.RemovePackSprite(1, receiver);
        // The only receiver has gone, so the pack data goes too. The link from key to id outlives
        // it, which is why the next request for "x" gets 1 again.
        Assert.Null(a.GetSpritePackData(1));
        Assert.Equal(1, a.RequestAsyncPackSprite("x", texture, new Rect(0, 0, 8, 8), receiver));
        // Asking for the id of an unknown key assigns the next free number without any pack
        // request.
        Assert.Equal(4, a.GetSpritePackID("z", new Rect(1, 1, 1, 1)));
    }

    /// <summary>
    /// The left edge is rounded down and the right edge up to the alignment, then the width is cut
    /// at the 30 texel texture. With 8x8, 13 to 29 becomes 8 to 32, so 24 wide, and 30 - 8 leaves
    /// 22. With 4x4 it becomes 12 to 32, so 20, cut to 18. Without alignment the edges still go to
    /// whole texels: 13.5 to 29.5 becomes 13 to 30, 17 wide, with nothing to cut.
    /// </summary>
    [Theory]
    [InlineData(ESpritePackerAlignSize.AS_8x8, 13f, 29f, 8f, 24f, 22f)]
    [InlineData(ESpritePackerAlignSize.AS_4x4, 13f, 29f, 12f, 20f, 18f)]
    [InlineData(ESpritePackerAlignSize.AS_None, 13.5f, 29.5f, 13f, 17f, 17f)]
    public void Alignment_widens_the_source_rect_and_the_texture_clamps_it(ESpritePackerAlignSize align, float xMin, float xMax,
        float alignedX, float alignedWidth, float clampedWidth)
    {
        // No atlas is configured and the manager stays uninitialised; the rig is here to make and
        // clean up the texture.
        using var rig = new AtlasRig();
        var data = new SpritePackData
        {
            sourceSpriteTexture = rig.Texture("thin", 30, 16, Red),
            sourceRectAlignSize = align,
            sourceRect = Rect.MinMaxRect(xMin, 0f, xMax, 16f),
            alignedPackedRect = new Rect(40, 50, alignedWidth, 16),
        };
        data.CalcRect();
        Assert.Equal(alignedX, data.alignedSourceRect.x);
        Assert.Equal(alignedWidth, data.alignedSourceRect.width);
        Assert.Equal(alignedX, data.clampedAlignedSourceRect.x);
        Assert.Equal(clampedWidth, data.clampedAlignedSourceRect.width);
        // The destination keeps the packed position but takes the clamped width, so source and
        // destination of the copy stay equal in size.
        Assert.Equal(new Rect(40, 50, clampedWidth, 16), data.GetCopyTextureDstRect());
    }

    [Fact]
    public void A_draw_atlas_keeps_its_texture_and_a_copy_atlas_takes_one_of_its_size_once()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("A", 128, ESpritePackerStrategyType.GPUDraw), AtlasRig.Setting("Copy", 64, ESpritePackerStrategyType.GPUCopyTexture));
        AtlasRig.Manager.Initialize();
        var draw = AtlasRig.Manager.GetAtlas("A")!;
        var own = draw.GetPackedTexture();
        Assert.NotNull(own);
        Assert.Equal((128, 128, "A"), (own!.width, own.height, own.name));
        // A draw atlas answers true although it ignores the texture, even one of another size; the
        // next check shows that its own page stays in place.
        Assert.True(AtlasRig.Manager.SetDynamicAtlasPackedTexture("A", rig.Texture("other", 64, 64, Red)));
        Assert.Same(own, draw.GetPackedTexture());

        var copy = AtlasRig.Manager.GetAtlas("Copy")!;
        // The setting was made with incremental packing off, so a copy atlas turns it on
        // regardless.
        Assert.True(copy.IsIncrementPackMode);
        Assert.False(copy.CheckDirty());
        // The size is checked before anything is stored: the refused 64 by 32 texture leaves the
        // place empty, and the 64 by 64 page is accepted afterwards.
        Assert.False(AtlasRig.Manager.SetDynamicAtlasPackedTexture("Copy", rig.Texture("wrong", 64, 32, Red)));
        Assert.True(rig.frame.log.Has(LogType.Error,
            "[DynamicAtlas.SetPackedTexture] texture's width:64 or height:32 not match with atlas seting atlasWidth:64 and atlasHeight:64."));
        Assert.True(AtlasRig.Manager.SetDynamicAtlasPackedTexture("Copy", rig.Texture("page", 64, 64, Red)));
        Assert.False(AtlasRig.Manager.SetDynamicAtlasPackedTexture("Copy", rig.Texture("page2", 64, 64, Red)));
        Assert.True(rig.frame.log.Has(LogType.Error, "[DynamicAtlas.SetPackedTexture] packedTexture has already existed."));
        Assert.False(AtlasRig.Manager.SetDynamicAtlasPackedTexture("Missing", rig.Texture("page3", 64, 64, Red)));
    }

    [Fact]
    public void Duplicate_and_deprecated_settings_make_no_atlas()
    {
        var deprecated = AtlasRig.Setting("B", 64, ESpritePackerStrategyType.GPUDraw);
        deprecated.isDeprecated = true;
        using var rig = new AtlasRig(AtlasRig.Setting("A", 128, ESpritePackerStrategyType.GPUDraw), AtlasRig.Setting("A", 64, ESpritePackerStrategyType.GPUDraw), deprecated);
        AtlasRig.Manager.Initialize();
        // The first setting of a name wins: the page is 128 wide, not the 64 of the duplicate.
        Assert.Equal(128, AtlasRig.Manager.GetAtlas("A")!.GetPackedTexture()!.width);
        Assert.Null(AtlasRig.Manager.GetAtlas("B"));
        Assert.False(AtlasRig.Manager.SetDynamicAtlasPackedTexture("B", null));
        Assert.True(rig.frame.log.Has(LogType.Error, "[DynamicAtlas] Atlas setting 'A' is duplicated, please check all dynamic atlas settings."));
        Assert.Contains(Executers.Instance.Items, i => ReferenceEquals(i.executer, AtlasRig.Manager) && i.isExecuteInEditMode);
    }

    [Fact]
    public void A_device_without_copies_leaves_the_manager_uninitialised()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("A", 128, ESpritePackerStrategyType.GPUDraw));
        // Only the copy support differs from the null device's caps, so a refusal can be put down
        // to that alone.
        SystemInfo.SetGraphicsCaps(GraphicsCaps.Null with { copyTextureSupport = CopyTextureSupport.Basic });
        try
        {
            Assert.False(DynamicAtlasManager.CheckDeviceSupport());
            AtlasRig.Manager.Initialize();
            Assert.False(AtlasRig.Manager.IsInitialized);
            Assert.Null(AtlasRig.Manager.GetAtlas("A"));
        }
        finally
        {
            // The caps are static, so without this step later tests would also find a device that
            // cannot copy.
            SystemInfo.SetGraphicsCaps(GraphicsCaps.Null);
        }
    }

    [Fact]
    public void Without_a_pipeline_asset_sixteen_receivers_are_told_a_frame()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("Copy", 256, ESpritePackerStrategyType.GPUCopyTexture));
        // Set well above the 20 receivers: if this budget were still used without a pipeline
        // asset, all of them would be told in one call and the count of 16 would fail.
        rig.settings.batchNotifySpritePackReceiverCount = 100;
        AtlasRig.Manager.Initialize();
        var atlas = AtlasRig.Manager.GetAtlas("Copy")!;
        // A copy atlas makes no page of its own, so it gets one before work starts.
        atlas.SetPackedTexture(rig.Texture("page", 256, 256, Red));
        var texture = rig.Texture("icons", 64, 64, Red);
        var receivers = Enumerable.Range(0, 20).Select(_ => new RecordingReceiver()).ToList();
        for (var i = 0; i < receivers.Count; i++)
            atlas.RequestAsyncPackSprite("icon" + i, texture, new Rect(0, 0, 8, 8), receivers[i]);
        var context = new PipelineContext(rig.frame.asset);
        // The test steps no frames and moves the atlas on itself, so one CheckWorkDone call stands
        // for one frame.
        atlas.StartWork();
        var frames = 0;
        while (!atlas.CheckWorkDone(context))
            Assert.True(++frames < 20);
        // The first pack was a full one: everybody was told at once, whatever the budget.
        Assert.All(receivers, r => Assert.Single(r.notices));

        // Every sprite asked for again: an incremental pack at the same places, whose notices go by budget.
        for (var i = 0; i < receivers.Count; i++)
        {
            // The rig reset the manager, so ids run from 1 in request order and receiver i holds
            // id i + 1.
            atlas.RemovePackSprite(i + 1, receivers[i]);
            atlas.RequestAsyncPackSprite("icon" + i, texture, new Rect(0, 0, 8, 8), receivers[i]);
        }
        atlas.StartWork();
        // Stops just before the first notice, so that the pipeline is missing during the notify
        // step and not during the pack or copy.
        while (atlas.WorkState != DynamicAtlas.EWorkState.NotifyPackResult)
            Assert.False(atlas.CheckWorkDone(context));
        GraphicsSettings.defaultRenderPipeline = null;
        try
        {
            Assert.False(atlas.CheckWorkDone(context));
            Assert.Equal(16, receivers.Count(r => r.notices.Count == 2));
            // The second call tells the remaining 20 - 16 = 4 receivers and ends the cycle.
            Assert.True(atlas.CheckWorkDone(context));
        }
        finally
        {
            GraphicsSettings.defaultRenderPipeline = rig.frame.asset;
        }
        Assert.All(receivers, r => Assert.Equal(r.notices[0], r.notices[1]));
    }

    [Fact]
    public void Disposing_forgets_the_atlas_at_work_and_a_new_start_begins_afresh()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("A", 128, ESpritePackerStrategyType.GPUDraw));
        AtlasRig.Manager.Initialize();
        var old = AtlasRig.Manager.GetAtlas("A")!;
        old.RequestAsyncPackSprite("x", rig.Texture("icons", 16, 16, Red), new Rect(0, 0, 8, 8), new RecordingReceiver());
        rig.Step();
        // One frame starts the cycle without finishing it, so the manager is disposed while an
        // atlas is at work.
        Assert.Same(old, AtlasRig.Manager.CurrentWorkingAtlas);
        AtlasRig.Manager.Dispose();
        Assert.Null(AtlasRig.Manager.CurrentWorkingAtlas);
        Assert.DoesNotContain(Executers.Instance.Items, i => ReferenceEquals(i.executer, AtlasRig.Manager));

        AtlasRig.Manager.Initialize();
        var fresh = AtlasRig.Manager.GetAtlas("A")!;
        Assert.NotSame(old, fresh);
        // The new atlas has no requests, so frames give the manager nothing to work on: the old
        // request was not carried over.
        rig.Step(3);
        Assert.Null(AtlasRig.Manager.CurrentWorkingAtlas);
        Assert.Equal(DynamicAtlas.EWorkState.Idle, old.WorkState);
    }
}
