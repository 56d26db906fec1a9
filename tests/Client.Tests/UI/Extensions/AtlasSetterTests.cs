/*
 * Checks how SetSprite and SetTexture move UI images into and out of run-time atlases, and what
 * they show when no atlas takes part. The constructor prepares two atlas settings, a 64 by 32
 * texture and a canvas, then initializes the manager; Add and Sprite build the components and
 * pictures the tests combine. The tests read the results back through pack IDs, keys and callback
 * receivers. The manager is reached statically, so the rig is disposed after each test.
 */
using System.Numerics;
using Client.Tests.UiRender.Atlas;
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Extensions;

/// <summary>The sprite and texture setters against a real run-time atlas of the pipeline settings.</summary>
[Collection("Engine")]
public sealed class AtlasSetterTests : IDisposable
{
    /// <summary>
    /// Is a UIDynamicImage by inheritance but not by exact type, which is the difference the
    /// extension test needs.
    /// </summary>
    private sealed class DerivedDynamicImage : UIDynamicImage
    {
    }

    private readonly AtlasRig rig = new(AtlasRig.Setting("Icons", 128, ESpritePackerStrategyType.GPUDraw),
        AtlasRig.Setting("Photos", 128, ESpritePackerStrategyType.GPUDraw));
    private readonly Texture2D texture;
    private readonly Transform canvas;

    public AtlasSetterTests()
    {
        texture = rig.Texture("sheet", 64, 32, new Color32(0, 0, 255, 255));
        var go = rig.frame.Object("Canvas");
        go.AddComponent<RectTransform>();
        go.AddComponent<Canvas>();
        canvas = go.transform;
        AtlasRig.Manager.Initialize();
    }

    public void Dispose() => rig.Dispose();

    private static DynamicAtlas Atlas(string name) => AtlasRig.Manager.GetAtlas(name)!;

    private T Add<T>(string name, Vector2 size) where T : Component
    {
        var go = rig.frame.Object(name);
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(canvas, false);
        rect.sizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Cuts a 16 by 16 piece starting at pixel x. Offsets 0 and 16 give different rectangles of the
    /// same texture, and each call makes a new Sprite object.
    /// </summary>
    private Sprite Sprite(float x) => Engine.Sprite.Create(texture, new Rect(x, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));

    [Fact]
    public void A_new_sprite_leaves_the_atlas_before_its_successor_joins_and_the_same_one_changes_nothing()
    {
        var image = Add<UIDynamicImage>("Icon", new Vector2(16f, 16f));
        image.DynamicAtlasName = "Icons";
        var first = Sprite(0f);

        image.SetSprite("ui/a.png", first);
        var firstId = image.SpritePackID;
        // A different Sprite object with the same path and rectangle: the ID must stay, so the
        // match goes by key and not by reference.
        image.SetSprite("ui/a.png", Sprite(0f));
        Assert.Equal(firstId, image.SpritePackID);
        image.SetSprite("ui/b.png", Sprite(16f));

        // The old ID no longer resolves, which shows that the first picture was released and not
        // just joined by the second.
        Assert.Null(Atlas("Icons").GetSpritePackData(firstId));
        var data = Atlas("Icons").GetSpritePackData(image.SpritePackID)!;
        Assert.Equal(new SpritePackKey("ui/b.png", new Rect(16f, 0f, 16f, 16f)), Atlas("Icons").GetSpritePackKey(image.SpritePackID));
        Assert.Same(image, Assert.Single(data.GetCallbackReceiver()));
        Assert.Equal("ui/b.png", image.CurrentPath);
        Assert.Same(image.sprite, image.OriginalSprite);
    }

    [Fact]
    public void The_extension_uses_the_atlas_only_for_exactly_the_atlas_aware_image()
    {
        var dynamicImage = Add<UIDynamicImage>("Dynamic", new Vector2(16f, 16f));
        dynamicImage.DynamicAtlasName = "Icons";
        var derived = Add<DerivedDynamicImage>("Derived", new Vector2(16f, 16f));
        derived.DynamicAtlasName = "Icons";
        var plain = Add<Image>("Plain", new Vector2(16f, 16f));
        var sprite = Sprite(0f);

        ((Image)dynamicImage).SetSprite("ui/a.png", sprite);
        ((Image)derived).SetSprite("ui/a.png", sprite);
        plain.SetSprite("ui/a.png", sprite);

        // Three images received the same path and sprite, but only the exact type may enter the
        // atlas, so there is one entry with one receiver.
        Assert.Single(Atlas("Icons").SpritePackDatas);
        Assert.Same(dynamicImage, Assert.Single(Atlas("Icons").GetSpritePackData(dynamicImage.SpritePackID)!.GetCallbackReceiver()));
        Assert.Equal("ui/a.png", dynamicImage.CurrentPath);
        // The empty path shows that the atlas-aware setter did not run for the subclass, although
        // its sprite was still assigned.
        Assert.Equal("", derived.CurrentPath);
        Assert.Same(sprite, derived.sprite);
        Assert.Same(sprite, plain.sprite);
    }

    [Fact]
    public void A_raw_image_texture_joins_the_atlas_whole_and_leaves_it_when_destroyed()
    {
        var raw = Add<UIDynamicRawImage>("Photo", new Vector2(64f, 32f));
        raw.DynamicAtlasName = "Photos";
        // Covers only a quarter of the texture, yet the key expected below spans the full 64 by
        // 32: the UV rectangle must not narrow what is packed.
        raw.uvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        var plain = Add<RawImage>("Plain", new Vector2(64f, 32f));

        ((RawImage)raw).SetTexture("ui/p.png", texture);
        raw.SetTexture("ui/p.png", texture);
        plain.SetTexture("ui/p.png", texture);
        // Read before the object is destroyed, because the ID is needed afterwards to look for the
        // entry.
        var id = raw.SpritePackID;
        Assert.Equal(new SpritePackKey("ui/p.png", new Rect(0f, 0f, 64f, 32f)), Atlas("Photos").GetSpritePackKey(id));
        Engine.Object.DestroyImmediate(raw.gameObject);

        Assert.Null(Atlas("Photos").GetSpritePackData(id));
        Assert.Same(texture, plain.texture);
    }

    [Fact]
    public void Without_an_atlas_the_client_just_shows_its_picture()
    {
        // Undoes the Initialize call of the constructor, so the image names an atlas that cannot
        // be had.
        AtlasRig.Manager.Dispose();
        var image = Add<UIDynamicImage>("Icon", new Vector2(16f, 16f));
        image.DynamicAtlasName = "Icons";
        var sprite = Sprite(0f);

        image.SetSprite("ui/a.png", sprite);
        // Several frames pass so that a late change to the sprite or the ID would show up; -1 is
        // the ID of an image that is not packed.
        rig.Step(5);

        Assert.Same(sprite, image.sprite);
        Assert.Equal(-1, image.SpritePackID);
    }
}
