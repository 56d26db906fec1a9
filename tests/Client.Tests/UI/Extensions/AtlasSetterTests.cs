using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UI.Extensions;

/// <summary>The sprite and texture setters with a recording stand-in for the run-time atlas.</summary>
[Collection("Engine")]
public sealed class AtlasSetterTests : IDisposable
{
    private sealed class RecordingPacker : IDynamicAtlasPacker
    {
        public List<string> Calls { get; } = new();

        private int next;

        public int RequestPack(string atlasName, string path, Texture texture, Rect rect, Engine.Object receiver)
        {
            Calls.Add($"add {atlasName} {path} {rect.x},{rect.y},{rect.width},{rect.height}");
            return next++;
        }

        public void RemovePack(string atlasName, int packId, Engine.Object receiver) => Calls.Add($"remove {atlasName} {packId}");
    }

    private sealed class DerivedDynamicImage : UIDynamicImage
    {
    }

    private readonly UiScene ui = new();
    private readonly RecordingPacker packer = new();
    private readonly Texture2D texture = new(64, 32);

    public AtlasSetterTests() => DynamicAtlasClients.Packer = packer;

    public void Dispose()
    {
        DynamicAtlasClients.Packer = null;
        ui.Dispose();
    }

    private Sprite Sprite(float x) => Engine.Sprite.Create(texture, new Rect(x, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));

    [Fact]
    public void A_new_sprite_leaves_the_atlas_before_its_successor_joins_and_the_same_one_changes_nothing()
    {
        var image = ui.Add<UIDynamicImage>("Icon", new Vector2(16f, 16f));
        image.DynamicAtlasName = "Icons";
        var first = Sprite(0f);

        image.SetSprite("ui/a.png", first);
        image.SetSprite("ui/a.png", Sprite(0f));
        image.SetSprite("ui/b.png", Sprite(16f));

        Assert.Equal(["add Icons ui/a.png 0,0,16,16", "remove Icons 0", "add Icons ui/b.png 16,0,16,16"], packer.Calls);
        Assert.Equal("ui/b.png", image.CurrentPath);
        Assert.Same(image.sprite, image.OriginalSprite);
        Assert.Equal(1, image.SpritePackID);
    }

    [Fact]
    public void The_extension_uses_the_atlas_only_for_exactly_the_atlas_aware_image()
    {
        var dynamicImage = ui.Add<UIDynamicImage>("Dynamic", new Vector2(16f, 16f));
        dynamicImage.DynamicAtlasName = "Icons";
        var derived = ui.Add<DerivedDynamicImage>("Derived", new Vector2(16f, 16f));
        derived.DynamicAtlasName = "Icons";
        var plain = ui.Add<Image>("Plain", new Vector2(16f, 16f));
        var sprite = Sprite(0f);

        ((Image)dynamicImage).SetSprite("ui/a.png", sprite);
        ((Image)derived).SetSprite("ui/a.png", sprite);
        plain.SetSprite("ui/a.png", sprite);

        Assert.Equal(["add Icons ui/a.png 0,0,16,16"], packer.Calls);
        Assert.Equal("ui/a.png", dynamicImage.CurrentPath);
        Assert.Equal("", derived.CurrentPath);
        Assert.Same(sprite, derived.sprite);
        Assert.Same(sprite, plain.sprite);
    }

    [Fact]
    public void A_raw_image_texture_joins_the_atlas_whole_and_leaves_it_when_destroyed()
    {
        var raw = ui.Add<UIDynamicRawImage>("Photo", new Vector2(64f, 32f));
        raw.DynamicAtlasName = "Photos";
        raw.uvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        var plain = ui.Add<RawImage>("Plain", new Vector2(64f, 32f));

        ((RawImage)raw).SetTexture("ui/p.png", texture);
        raw.SetTexture("ui/p.png", texture);
        plain.SetTexture("ui/p.png", texture);
        Engine.Object.DestroyImmediate(raw.gameObject);

        Assert.Equal(["add Photos ui/p.png 0,0,64,32", "remove Photos 0"], packer.Calls);
        Assert.Same(texture, plain.texture);
    }

    [Fact]
    public void Without_an_atlas_the_client_just_shows_its_picture()
    {
        DynamicAtlasClients.Packer = null;
        var image = ui.Add<UIDynamicImage>("Icon", new Vector2(16f, 16f));
        image.DynamicAtlasName = "Icons";
        var sprite = Sprite(0f);

        image.SetSprite("ui/a.png", sprite);

        Assert.Same(sprite, image.sprite);
        Assert.Equal(-1, image.SpritePackID);
    }
}
