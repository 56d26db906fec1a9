using Engine;
using Engine.Rendering;

namespace Client.Tests.UiRender.Atlas;

/// <summary>The pixel packers in pipeline frames on the recording device: draws per source texture, copies per frame.</summary>
[Collection("Engine")]
public sealed class SpritePackerTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);

    private static List<RecordedDraw> PackerDraws(AtlasRig rig) =>
        rig.frame.Device.Draws.Where(d => d.Material.shader?.name == "Test/SpritePackerCopy").ToList();

    /// <summary>The source texture of each packer draw, as it was when drawn (the packer lets go of it afterwards).</summary>
    private static List<string> DrawnTextures(AtlasRig rig)
    {
        var names = new List<string>();
        rig.frame.Device.Drawing += draw =>
        {
            if (draw.material.shader?.name == "Test/SpritePackerCopy")
                names.Add(draw.material.mainTexture?.name ?? "none");
        };
        return names;
    }

    [Fact]
    public void The_draw_packer_draws_each_source_texture_once_with_all_its_sprites()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("A", 128, ESpritePackerStrategyType.GPUDraw, incremental: true));
        AtlasRig.Manager.Initialize();
        var atlas = AtlasRig.Manager.GetAtlas("A")!;
        var sheet = rig.Texture("sheet", 64, 64, Red);
        var other = rig.Texture("other", 32, 32, Red);
        var receivers = new List<RecordingReceiver>();
        void Ask(string path, Texture2D texture, Rect rect)
        {
            var receiver = new RecordingReceiver();
            receivers.Add(receiver);
            atlas.RequestAsyncPackSprite(path, texture, rect, receiver);
        }
        Ask("s0", sheet, new Rect(0, 0, 16, 16));
        Ask("s1", sheet, new Rect(16, 0, 16, 16));
        Ask("s2", sheet, new Rect(32, 0, 16, 16));
        Ask("o0", other, new Rect(0, 0, 32, 32));
        rig.frame.Device.ClearRecording();
        var drawn = DrawnTextures(rig);
        rig.StepUntilIdle();

        // A full pack: one draw per source texture into a cleared render texture, then one copy into the atlas.
        var draws = PackerDraws(rig);
        Assert.Equal(2, draws.Count);
        Assert.Equal(["sheet", "other"], drawn);
        // A new mesh has room for the settings' predicted 128 quads; the unused ones collapse onto the last used vertex.
        Assert.Equal(4 * 128, draws[0].Mesh!.vertexCount);
        Assert.Single(rig.frame.Device.Calls, c => c.StartsWith("CopyTexture", StringComparison.Ordinal) && c.EndsWith("to 'A' element 0 mip 0", StringComparison.Ordinal));
        Assert.All(receivers, r => Assert.Single(r.notices));

        // An incremental pack draws the atlas itself first, so what it held is carried over.
        drawn.Clear();
        Ask("s3", sheet, new Rect(48, 0, 16, 16));
        rig.StepUntilIdle();
        Assert.Equal(["A", "sheet"], drawn);
        Assert.All(receivers.Take(4), r => Assert.Single(r.notices));
        Assert.Single(receivers[4].notices);
    }

    [Fact]
    public void The_draw_packer_quad_maps_the_source_rect_to_device_coordinates()
    {
        var data = new GPUDrawSpritePacker.PackData(1, null);
        data.PrepareData(2);
        data.AddRectData(new Rect(16, 8, 16, 8), 64, 32, new Rect(0, 64, 32, 64), 128, 128);
        data.FillMesh();
        Assert.Equal(
            [new(-1f, 0f, 0f), new(-1f, 1f, 0f), new(-0.5f, 0f, 0f), new(-0.5f, 1f, 0f), new(-0.5f, 1f, 0f), new(-0.5f, 1f, 0f), new(-0.5f, 1f, 0f), new(-0.5f, 1f, 0f)],
            data.vertices);
        Assert.Equal(new System.Numerics.Vector2(0.25f, 0.25f), data.uvs[0]);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), data.uvs[3]);
        // One real quad; the second's indices all point at the last used vertex, so it draws nothing.
        Assert.Equal([0, 1, 2, 2, 1, 3, 3, 3, 3, 3, 3, 3], data.indices);
        Assert.Equal(8, data.mesh.vertexCount);
        data.Destroy();
    }

    [Fact]
    public void The_copy_packer_copies_at_most_the_batch_count_a_frame()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("Copy", 128, ESpritePackerStrategyType.GPUCopyTexture));
        rig.settings.spritePackerBatchDrawCount = 2;
        AtlasRig.Manager.Initialize();
        Assert.True(AtlasRig.Manager.SetDynamicAtlasPackedTexture("Copy", rig.Texture("page", 128, 128, default)));
        var atlas = AtlasRig.Manager.GetAtlas("Copy")!;
        var sheet = rig.Texture("sheet", 64, 64, Red);
        var receiver = new RecordingReceiver();
        for (var i = 0; i < 5; i++)
            atlas.RequestAsyncPackSprite("s" + i, sheet, new Rect(i * 8, 0, 8, 8), receiver);

        var copiesPerFrame = new List<int>();
        for (var frame = 0; frame < 8; frame++)
        {
            rig.frame.Device.ClearRecording();
            rig.Step();
            copiesPerFrame.Add(rig.frame.Device.Calls.Count(c => c.StartsWith("CopyTexture 'sheet'", StringComparison.Ordinal)));
        }
        // Frame 1 schedules the rect pack (jobs run inline here), frame 2 takes its results, frames 3-5 copy 2, 2, 1,
        // frame 6 reports the copies done, frame 7 notifies.
        Assert.Equal([0, 0, 2, 2, 1, 0, 0, 0], copiesPerFrame);
        Assert.Equal(5, receiver.notices.Count);
        Assert.False(atlas.IsWorking());
    }

    [Fact]
    public void A_sprite_that_does_not_fit_is_dropped_with_its_message_and_its_client_is_not_told()
    {
        using var rig = new AtlasRig(AtlasRig.Setting("A", 64, ESpritePackerStrategyType.GPUDraw));
        AtlasRig.Manager.Initialize();
        var atlas = AtlasRig.Manager.GetAtlas("A")!;
        var big = rig.Texture("big", 128, 128, Red);
        var receiver = new RecordingReceiver();
        var id = atlas.RequestAsyncPackSprite("big.png", big, new Rect(0, 0, 100, 100), receiver);
        rig.StepUntilIdle();
        Assert.Empty(receiver.notices);
        Assert.Null(atlas.GetSpritePackData(id));
        Assert.True(rig.frame.log.Has(LogType.Error, "[OnRectPackFailed] Sprite 'big.png' '"));
    }
}
