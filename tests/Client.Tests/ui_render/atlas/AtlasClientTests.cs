/*
 * Runs the image and raw-image components against one 256 by 256 atlas called Icons, from the
 * request to the sprite or UV rect they show afterwards. The constructor builds a canvas and
 * initialises the manager from the rig's settings. A test then adds a component through Add, names
 * its atlas, hands it a texture or sprite and steps frames until the atlas is idle. By then the
 * notice has reached the component, and its texture and rect can be compared with the atlas. The
 * manager is process-wide state, which the rig resets before and after a test.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.Atlas;

/// <summary>The atlas clients: what they ask for, what a notice makes of them, and the sprites they own.</summary>
[Collection("Engine")]
public sealed class AtlasClientTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, and this initialiser runs before the constructor
    /// body, so the settings are on the pipeline asset by the time Initialize reads them.
    /// </summary>
    private readonly AtlasRig rig = new(AtlasRig.Setting("Icons", 256, ESpritePackerStrategyType.GPUDraw));
    private readonly Transform canvas;

    public AtlasClientTests()
    {
        var go = rig.frame.Object("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        canvas = go.transform;
        AtlasRig.Manager.Initialize();
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Looked up anew at each use. The name must match the setting given to the rig, or the lookup
    /// yields null and the test fails at its first use.
    /// </summary>
    private static DynamicAtlas Atlas => AtlasRig.Manager.GetAtlas("Icons")!;

    /// <summary>
    /// The RectTransform goes on before the component under test, and the 10 by 10 size gives a
    /// known start that a native-size change must visibly replace.
    /// </summary>
    private T Add<T>(string name, Transform? parent = null) where T : Component
    {
        var go = rig.frame.Object(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent ?? canvas, false);
        rect.sizeDelta = new Vector2(10f, 10f);
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_raw_image_asks_for_the_part_its_uv_rect_shows()
    {
        var texture = rig.Texture("photo", 64, 32, new Color32(9, 9, 9, 255));
        var raw = Add<UIDynamicRawImage>("Photo");
        raw.DynamicAtlasName = "Icons";
        raw.SetTexture("ui/photo.png", texture);
        raw.uvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The request is withdrawn and made again once uvRect has changed, so the key comes from
        // the new rect: x is 0.5 * 64 = 32, the width 0.5 * 64 = 32 and the height 1 * 32 = 32.
        raw.RemovePackSprite();
        raw.AddPackSprite();
        Assert.Equal(new Rect(32f, 0f, 32f, 32f), Atlas.GetSpritePackKey(raw.SpritePackID).rect);

        rig.StepUntilIdle();
        Assert.Same(Atlas.GetPackedTexture(), raw.texture);
        // After the pack uvRect addresses the atlas instead of the photo: a 32 texel region at the
        // origin of a 256 texel page, so 0.125 on both axes.
        Assert.Equal(new Rect(0f, 0f, 32f / 256f, 32f / 256f), raw.uvRect);
    }

    [Fact]
    public void An_image_shows_the_atlas_copy_with_the_original_pivot_size_and_border_and_owns_one_sprite()
    {
        var sheet = rig.Texture("sheet", 64, 64, new Color32(9, 9, 9, 255));
        // The pivot is given as a fraction of the rect but read back in pixels: 0.25 * 40 = 10 and
        // 1 * 20 = 20. The off-centre pivot, odd pixel density and four different borders would
        // expose a copy that fell back to defaults.
        var original = Sprite.Create(sheet, new Rect(8f, 8f, 40f, 20f), new Vector2(0.25f, 1f), 50f, 0, SpriteMeshType.Tight, new Vector4(2f, 3f, 4f, 5f));
        var image = Add<UIDynamicImage>("Icon");
        image.DynamicAtlasName = "Icons";
        image.NeedNativeSize = true;
        image.SetSprite("ui/sheet.png", original);
        rig.StepUntilIdle();

        var shown = image.sprite!;
        Assert.Same(Atlas.GetPackedTexture(), shown.texture);
        Assert.Equal(new Rect(0f, 0f, 40f, 20f), shown.rect);
        Assert.Equal(new Vector2(10f, 20f), shown.pivot);
        Assert.Equal(50f, shown.pixelsPerUnit);
        Assert.Equal(new Vector4(2f, 3f, 4f, 5f), shown.border);
        Assert.Same(original, image.OriginalSprite);
        Assert.Equal("ui/sheet.png", image.CurrentPath);
        // Native size at 50 pixels per unit against the canvas's 100: twice the pixel size.
        Assert.Equal(new Vector2(80f, 40f), image.rectTransform.sizeDelta);

        // The same rect again makes nothing new; the same sprite and path set again changes nothing.
        image.OnSpritePackStateChanged(Atlas.GetPackedTexture()!, new Rect(0f, 0f, 40f, 20f));
        Assert.Same(shown, image.sprite);
        var id = image.SpritePackID;
        image.SetSprite("ui/sheet.png", original);
        Assert.Equal(id, image.SpritePackID);
        // A second registration of the same image would add another receiver here, and removing
        // the image once would then leave the region held.
        Assert.Single(Atlas.GetSpritePackData(id)!.GetCallbackReceiver());
    }

    [Fact]
    public void Two_images_of_one_path_and_rect_share_a_region_and_are_told_together()
    {
        var sheet = rig.Texture("sheet", 64, 64, new Color32(9, 9, 9, 255));
        var sprite = Sprite.Create(sheet, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));
        var a = Add<UIDynamicImage>("A");
        var b = Add<UIDynamicImage>("B");
        a.DynamicAtlasName = b.DynamicAtlasName = "Icons";
        a.SetSprite("ui/s.png", sprite);
        b.SetSprite("ui/s.png", sprite);
        // Compared before any frame has run: the id follows from the path and rect at request
        // time, not from the pack.
        Assert.Equal(a.SpritePackID, b.SpritePackID);
        rig.StepUntilIdle();
        Assert.Equal(a.sprite!.rect, b.sprite!.rect);
        Assert.Same(Atlas.GetPackedTexture(), b.sprite.texture);
    }

    [Fact]
    public void A_hundred_repacks_leave_one_live_atlas_sprite_per_image()
    {
        var sheet = rig.Texture("sheet", 64, 64, new Color32(9, 9, 9, 255));
        var sprite = Sprite.Create(sheet, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));
        var image = Add<UIDynamicImage>("Icon");
        image.DynamicAtlasName = "Icons";
        image.SetSprite("ui/s.png", sprite);
        rig.StepUntilIdle();
        var made = new List<Sprite>();
        for (var i = 0; i < 100; i++)
        {
            // Each notice places the sprite elsewhere, as a repack that moves it would.
            image.OnSpritePackStateChanged(Atlas.GetPackedTexture()!, new Rect(i % 2 == 0 ? 20f : 40f, 0f, 16f, 16f));
            made.Add(image.sprite!);
        }
        // Destroy takes effect at the end of a frame, so the replaced sprites are counted after
        // one more step.
        rig.Step();
        // The rects alternate between x = 20 and x = 40, so no notice repeats the one before it.
        // Distinct keeps a sprite that was reused from being counted twice.
        Assert.Single(made.Distinct(), Engine.Object.IsAlive);
        Assert.True(Engine.Object.IsAlive(image.AtlasSprite));

        Engine.Object.Destroy(image.gameObject);
        // The object goes at the end of the first frame; the sprite its last notice made, which it destroys then, by the next.
        rig.Step(2);
        Assert.DoesNotContain(made, Engine.Object.IsAlive);
        // The image was the last client of its region, so its destruction must also take the pack
        // data out of the atlas.
        Assert.Empty(Atlas.SpritePackDatas);
    }

    [Fact]
    public void The_debug_snapshot_names_each_client_below_the_ui_layer()
    {
        // The reported path starts below this node: Canvas and UILayer are absent from the
        // expected "Bag/Slot3".
        var layer = rig.frame.Object("UILayer");
        layer.AddComponent<RectTransform>().SetParent(canvas, false);
        var bag = rig.frame.Object("Bag").AddComponent<RectTransform>();
        bag.SetParent(layer.transform, false);
        var sheet = rig.Texture("sheet", 64, 64, new Color32(9, 9, 9, 255));
        var image = Add<UIDynamicImage>("Slot3", bag);
        image.DynamicAtlasName = "Icons";
        image.SetSprite("ui/s.png", Sprite.Create(sheet, new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f)));
        rig.StepUntilIdle();

        var info = DynamicAtlasDebug.AcquireDynamicAtlasDebugInfo("Icons")!;
        Assert.Same(Atlas.GetPackedTexture(), info.packedTexture);
        var packed = Assert.Single(info.spritePackDebugDatas, d => d.state == SpritePackDebugDataState.Packed);
        Assert.Equal(("ui/s.png", new Rect(0f, 0f, 16f, 16f), new Rect(0f, 0f, 16f, 16f)), (packed.originalTexturePath, packed.originalRect, packed.atlasRect));
        Assert.Equal(["Bag/Slot3"], packed.refNodesPath);
        // Free areas appear in the same list as packed sprites and carry id 0, which no request
        // receives because ids start at 1.
        Assert.Contains(info.spritePackDebugDatas, d => d.state == SpritePackDebugDataState.Free && d.spritePackID == 0);
        Assert.Null(DynamicAtlasDebug.AcquireDynamicAtlasDebugInfo("Nope"));
    }
}
