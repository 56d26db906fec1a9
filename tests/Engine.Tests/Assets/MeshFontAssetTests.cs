/*
 * Checks how font descriptions and sprite sheets travel from a content folder into a loaded
 * bundle. Content writes the folder, ContentPacker.Pack turns it into a package, and the tests
 * load assets from the "fonts" bundle and compare them with what the description declared. The
 * last test covers descriptions that must stop the pack. The kit supplies the paths for both
 * folders and is disposed after each test.
 */
using Engine.Assets.Building;
using Engine.UI;

namespace Engine.Tests.Assets;

/// <summary>
/// Bundles, once loaded, are visible process-wide. xUnit does not run classes of one collection in
/// parallel, so these tests do not overlap with others in "Engine".
/// </summary>
[Collection("Engine")]
public sealed class MeshFontAssetTests : IDisposable
{
    private readonly AssetTestKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Writes a complete content folder around one description and returns its root. The
    /// description becomes title.meshfont.json, beside a real font in faces/ and a file that is no
    /// font. chars.txt exists only when characters is given. Call it once per test, as File.Copy
    /// throws when the target already exists.
    /// </summary>
    private string Content(string description, string? characters = null)
    {
        var root = kit.PathOf("content");
        AssetTestKit.Write(root, "scenes/scenes.json", """{ "scenes": ["boot.scene.json"] }""");
        AssetTestKit.Write(root, "scenes/boot.scene.json", """{ "format": 1 }""");
        AssetTestKit.Write(root, "bundles/fonts/bundle.json", """{ "name": "fonts" }""");
        // File.Copy does not create folders, so faces/ must exist before the font goes in.
        Directory.CreateDirectory(Path.Combine(root, "bundles/fonts/faces"));
        File.Copy("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", Path.Combine(root, "bundles/fonts/faces/latin.ttf"));
        AssetTestKit.Write(root, "bundles/fonts/broken.bin", "not a font at all");
        AssetTestKit.Write(root, "bundles/fonts/title.meshfont.json", description);
        if (characters is not null)
            AssetTestKit.Write(root, "bundles/fonts/chars.txt", characters);
        return root;
    }

    [Fact]
    public void A_static_font_packs_with_its_settings_and_characters_and_loads_with_its_glyphs()
    {
        // Naming a characters file is what makes the font static here; the other descriptions that
        // load leave it out and give dynamic fonts.
        var root = Content("""{ "font": "faces/latin.ttf", "samplingSize": 32, "padding": 4, "atlasSize": 256, "characters": "chars.txt" }""", "ABC\nabc\n");
        var layout = ContentPacker.Pack(root, kit.PathOf("package"));
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("fonts"))!;
        var font = bundle.LoadAsset<SdfFont>("title.meshfont")!;
        Assert.Equal((32, 4, 256, false), (font.samplingSize, font.padding, font.atlasSize, font.isDynamic));
        // Three capitals and three small letters make six; the two line breaks in chars.txt add no
        // glyph.
        Assert.Equal(6, font.glyphCount);
        Assert.True(font.TryGetGlyph('b', out _));
        // The font file does have a 'z', but a static font holds only the listed characters and
        // adds none on demand.
        Assert.False(font.TryGetGlyph('z', out _));
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void A_sprite_sheet_packs_as_a_settings_asset_over_a_texture_of_its_bundle()
    {
        var root = Content("""{ "font": "faces/latin.ttf" }""");
        // A 2 x 2 PNG (red and blue columns) made with Python's zlib and struct.
        File.WriteAllBytes(Path.Combine(root, "bundles/fonts/icons.png"), Convert.FromBase64String(
            "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEElEQVR4nGP4zwAE/xkgFAAb8gP91pbyKwAAAABJRU5ErkJggg=="));
        // The texture is named by bundle and asset, so the sheet refers to the packed icons.png
        // instead of holding pixels of its own. The rect spans the whole 2 x 2 image.
        AssetTestKit.Write(root, "bundles/fonts/icons.asset.json", """
            { "type": "Engine.UI.SdfSpriteSheet", "data": {
                "texture": { "bundle": "fonts", "asset": "icons.png" },
                "sprites": [ { "name": "heart", "rect": { "x": 0, "y": 0, "width": 2, "height": 2 }, "scale": 0.8, "offset": [0, 0.1] } ] } }
            """);
        var layout = ContentPacker.Pack(root, kit.PathOf("package"));
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("fonts"))!;

        var sheet = bundle.LoadAsset<SdfSpriteSheet>("icons.asset")!;

        Assert.Equal((2, 2), (sheet.texture!.width, sheet.texture.height));
        var heart = sheet.Find("heart")!;
        Assert.Equal((new Rect(0f, 0f, 2f, 2f), 0.8f, 0.1f), (heart.rect, heart.scale, heart.offset.Y));
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void A_font_file_loaded_as_a_font_and_as_a_distance_field_font_is_one_array_in_memory()
    {
        var layout = ContentPacker.Pack(Content("""{ "font": "faces/latin.ttf" }"""), kit.PathOf("package"));
        var bundle = AssetBundle.LoadFromFile(layout.BundlePath("fonts"))!;
        var sdf = bundle.LoadAsset<SdfFont>("title.meshfont")!;
        var font = Assert.Single(bundle.LoadAllAssets<Font>());
        // LoadAllAssets finds the raw font file as a Font, although the test never asks for it by
        // name.
        Assert.Equal(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), font.fontData);
        // Equal bytes in two arrays would pass a content check, so this one compares references:
        // both assets must hold the same array.
        Assert.Same(font.fontData, sdf.fontData);
        Assert.True(sdf.TryGetGlyph('Q', out _));
    }

    [Fact]
    public void A_dynamic_font_is_the_default()
    {
        var layout = ContentPacker.Pack(Content("""{ "font": "faces/latin.ttf" }"""), kit.PathOf("package"));
        var font = AssetBundle.LoadFromFile(layout.BundlePath("fonts"))!.LoadAsset<SdfFont>("title.meshfont")!;
        // With only "font" given, the sampling size is 48, the padding 5 and the atlas size 1024.
        Assert.Equal((48, 5, 1024, true), (font.samplingSize, font.padding, font.atlasSize, font.isDynamic));
        // No characters were listed, so this glyph has to be made on request.
        Assert.True(font.TryGetGlyph('Q', out _));
    }

    [Fact]
    public void A_font_falls_back_to_another_font_of_the_bundle_by_name()
    {
        // Fallbacks are named as they are loaded, without the .json ending. cjk.meshfont.json is
        // written below, before the pack that needs it.
        var root = Content("""{ "font": "faces/latin.ttf", "fallbacks": ["cjk.meshfont"] }""");
        File.Copy("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", Path.Combine(root, "bundles/fonts/faces/cjk.ttc"));
        AssetTestKit.Write(root, "bundles/fonts/cjk.meshfont.json", """{ "font": "faces/cjk.ttc" }""");
        var bundle = AssetBundle.LoadFromFile(ContentPacker.Pack(root, kit.PathOf("package")).BundlePath("fonts"))!;
        var font = bundle.LoadAsset<SdfFont>("title.meshfont")!;
        var cjk = bundle.LoadAsset<SdfFont>("cjk.meshfont")!;
        Assert.Same(cjk, Assert.Single(font.fallbacks));
        // The Latin font has no glyph for this character, so the search moves on to the fallback,
        // and owner reports which font supplied it.
        font.FindGlyph('汉', out var owner);
        Assert.Same(cjk, owner);
        Assert.Empty(kit.Errors);
    }

    /// <summary>
    /// Font paths are relative to bundles/fonts, so "../../../outside.ttf" climbs through bundles
    /// and the content root to end one level above it. none.txt is missing because Content is
    /// called without characters.
    /// </summary>
    [Theory]
    [InlineData("""{ "font": "faces/latin.ttf", "fallbacks": [7] }""", "fallbacks")]
    [InlineData("""{ "font": "faces/none.ttf" }""", "faces/none.ttf")]
    [InlineData("""{ "font": "broken.bin" }""", "broken.bin")]
    [InlineData("""{ "font": "../../../outside.ttf" }""", "outside the content folder")]
    [InlineData("""{ }""", "\"font\"")]
    [InlineData("""{ "font": "faces/latin.ttf", "samplingSize": 2 }""", "samplingSize")]
    [InlineData("""{ "font": "faces/latin.ttf", "characters": "none.txt" }""", "none.txt")]
    public void A_description_naming_a_missing_or_unreadable_font_fails_the_pack_naming_the_file(string description, string what)
    {
        var root = Content(description);
        var e = Assert.Throws<ContentException>(() => ContentPacker.Pack(root, kit.PathOf("package")));
        // The message has to carry both the full path of the description and the offending key or
        // file, so an author can find the mistake among many descriptions.
        Assert.Contains(Path.Combine(root, "bundles", "fonts", "title.meshfont.json"), e.Message, StringComparison.Ordinal);
        Assert.Contains(what, e.Message, StringComparison.Ordinal);
    }
}
