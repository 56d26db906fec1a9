/*
 * Checks that sprite tags become quads on a second mesh, textured from the sprite sheet, while
 * glyphs stay on the main mesh. The constructor fills a small sheet with two sprites, and Label
 * builds a text with it and steps one frame so that layout and sub-mesh are ready to read. The
 * default sheet is static, so Dispose resets it for later tests.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UI.MeshText;

/// <summary>Inline <c>&lt;sprite=name&gt;</c> pictures from a sprite sheet, drawn on a sub-mesh of the text.</summary>
[Collection("Engine")]
public sealed class MeshTextSpriteTests : IDisposable
{
    /// <summary>
    /// Read once for the class. If the font is not at this path, the static initialiser throws and
    /// none of the tests here can run.
    /// </summary>
    private static readonly byte[] latinBytes = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
    private readonly UiFixture ui = new();
    private readonly SdfFont latin = SdfFont.TryCreate(latinBytes, "Latin SDF")!;
    private readonly SdfSpriteSheet sheet = ScriptableObject.CreateInstance<SdfSpriteSheet>();

    public MeshTextSpriteTests()
    {
        sheet.name = "icons";
        sheet.texture = new Texture2D(64, 32);
        // On the 64 by 32 texture, heart fills the left half and wide the upper right quarter.
        // Their different shapes, and the scale of 0.5, keep a mix-up of the two visible in the
        // numbers below.
        sheet.sprites.Add(new SdfSpriteSheetSprite { name = "heart", rect = new Rect(0f, 0f, 32f, 32f) });
        sheet.sprites.Add(new SdfSpriteSheetSprite { name = "wide", rect = new Rect(32f, 16f, 32f, 16f), scale = 0.5f });
    }

    public void Dispose()
    {
        Engine.UI.MeshText.defaultSpriteSheet = null;
        ui.Dispose();
    }

    /// <summary>
    /// The properties are all set before the Step, so a single frame builds the text with its final
    /// font, size and sheet.
    /// </summary>
    private Engine.UI.MeshText Label(string content, SdfSpriteSheet? spriteSheet)
    {
        var text = ui.Add<Engine.UI.MeshText>("Label", new Vector2(600f, 200f));
        text.font = latin;
        text.fontSize = 40f;
        text.spriteSheet = spriteSheet;
        text.text = content;
        ui.Step();
        return text;
    }

    [Fact]
    public void A_sprite_draws_its_rectangle_on_a_sub_mesh_of_the_sheet_at_the_text_size_between_the_glyphs()
    {
        var text = Label("a<sprite=heart>b<sprite=wide>", sheet);

        Assert.Equal(2, text.materialCount);
        // The main mesh holds only a and b, 2 × 4 vertices; the two sprites make up the 8 vertices
        // of the sub-mesh.
        Assert.Equal(8, text.mesh!.vertices.Count);
        var sub = text.GetSubMesh(1)!;
        Assert.True(sub.gameObject.activeSelf);
        Assert.Same(sheet, sub.spriteSheet);
        Assert.Null(sub.font);
        Assert.Same(sheet.material, sub.material);
        Assert.Equal(8, sub.canvasRenderer.Vertices.Count);

        var chars = text.layout.characters;
        var heart = chars[1];
        Assert.True(heart.visible);
        Assert.Equal(1, heart.materialIndex);
        Assert.Equal(40f, heart.topLeft.Y - heart.bottomLeft.Y, 3);
        Assert.Equal(40f, heart.bottomRight.X - heart.bottomLeft.X, 3);
        Assert.True(chars[0].cellMax.X <= heart.bottomLeft.X + 0.01f && heart.bottomRight.X <= chars[2].cellMin.X + 0.01f);
        var vertices = text.layout.meshes[1].vertices;
        // Quads run bottom-left, top-left, top-right, bottom-right. Heart spans (0, 0) to (32/64,
        // 32/32), and wide's quad, from vertex 4, starts at (32/64, 16/32).
        Assert.Equal(new Vector2(0f, 0f), new Vector2(vertices[0].uv0.X, vertices[0].uv0.Y));
        Assert.Equal(new Vector2(0.5f, 1f), new Vector2(vertices[2].uv0.X, vertices[2].uv0.Y));
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(vertices[4].uv0.X, vertices[4].uv0.Y));
        // Half an em high, twice as wide as high.
        var wide = chars[3];
        Assert.Equal(20f, wide.topLeft.Y - wide.bottomLeft.Y, 3);
        Assert.Equal(40f, wide.bottomRight.X - wide.bottomLeft.X, 3);
    }

    [Fact]
    public void A_sprite_the_sheet_lacks_keeps_its_space_empty_and_is_logged_once_and_text_without_sprites_hides_the_sub_mesh()
    {
        using var capture = new LogCapture();
        var text = Label("<sprite=star>x<sprite=star>", sheet);

        // With no sprite to draw, no second material is counted, yet the character still advances
        // by 40, one em at this size. Two uses of the missing name give one warning.
        Assert.Equal(1, text.materialCount);
        Assert.False(text.layout.characters[0].visible);
        Assert.Equal(40f, text.layout.characters[1].cellMin.X - text.layout.characters[0].cellMin.X, 3);
        Assert.Single(capture.Warnings, w => w.Contains("no sprite 'star'"));

        // The heart makes the sub-mesh active first, so the last check shows an existing object
        // being hidden.
        text.text = "<sprite=heart>";
        ui.Step();
        Assert.True(text.GetSubMesh(1)!.gameObject.activeSelf);
        text.text = "plain";
        ui.Step();
        Assert.False(text.GetSubMesh(1)!.gameObject.activeSelf);
    }

    [Fact]
    public void A_text_without_a_sheet_uses_the_default_sheet()
    {
        // This has to come before Label, because Label's Step already resolves the sheet.
        Engine.UI.MeshText.defaultSpriteSheet = sheet;

        var text = Label("<sprite=heart>", null);

        Assert.Same(sheet, text.GetSubMesh(1)!.spriteSheet);
    }
}
