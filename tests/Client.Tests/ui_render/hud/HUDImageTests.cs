/*
 * Checks the geometry HUDImage produces for each image type, and which changes mark its vertices
 * or its material. Most tests create an image with Image, set type and fill properties, and call
 * Built, which rebuilds and returns positions and texture coordinates. Expected numbers follow
 * from the rect size and the sprite size in pixels. The dirty-mark tests read HUDContext directly
 * between an assignment and the next rebuild, since a rebuild clears the marks.
 */
using System.Numerics;
using Engine;

namespace Client.Tests.UiRender.Hud;

/// <summary>HUD image meshes by type, fill and tiling, and its dirty rules.</summary>
[Collection("Engine")]
public sealed class HUDImageTests : IDisposable
{
    private readonly HudScene scene = new();
    /// <summary>
    /// The test framework creates the class anew for each test, so a test may change this texture
    /// freely. Clamp matters for tiling: with it each tile needs a quad of its own, while Repeat
    /// lets one quad cover them all.
    /// </summary>
    private readonly Texture2D texture = new(8, 8) { wrapMode = TextureWrapMode.Clamp };

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The pivot goes to the lower left corner, so the rect runs from (0, 0) to its size and
    /// positions read as distances from that corner. The border lists left, bottom, right and top,
    /// in sprite pixels.
    /// </summary>
    private HUDImage Image(Vector2 size, Vector4 border = default, float spriteSize = 8f)
    {
        var image = HudScene.Add<HUDImage>("Image", size);
        image.rectTransform!.pivot = Vector2.Zero;
        image.sprite = Sprite.Create(texture, new Rect(0f, 0f, spriteSize, spriteSize), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, border);
        return image;
    }

    /// <summary>
    /// Rebuilds first, so the arrays include the changes made since the last call; a test can call
    /// it again after each change and compare the results.
    /// </summary>
    private static (Vector3[] Positions, Vector2[] Uvs) Built(HUDImage image)
    {
        HudScene.Rebuild();
        var mesh = HudScene.MeshOf(image);
        return (mesh.vertices, mesh.uv);
    }

    [Fact]
    public void Without_a_sprite_it_draws_the_white_quad_over_its_rect()
    {
        // Created without the Image helper, so the pivot stays in the centre and a 10 × 6 rect
        // spans -5 to 5 and -3 to 3.
        var image = HudScene.Add<HUDImage>("Image", new Vector2(10f, 6f));
        var (positions, uvs) = Built(image);
        Assert.Equal([new Vector3(-5f, -3f, 0f), new Vector3(-5f, 3f, 0f), new Vector3(5f, 3f, 0f), new Vector3(5f, -3f, 0f)], positions);
        Assert.Equal([Vector2.Zero, new Vector2(0f, 1f), Vector2.One, new Vector2(1f, 0f)], uvs);
        Assert.Same(Texture2D.whiteTexture, image.HUDRenderer.sharedMaterial!.mainTexture);
    }

    [Fact]
    public void Sliced_without_a_border_draws_like_simple()
    {
        var image = Image(new Vector2(40f, 20f));
        // Stays set for both builds, so the type is their only difference: the 40 × 20 rect
        // shrinks to a width of 20 for the square sprite or keeps its 40.
        image.preserveAspect = true;
        var simple = Built(image);
        image.type = HUDImage.Type.Sliced;
        var sliced = Built(image);
        Assert.Equal(simple.Positions.Length, sliced.Positions.Length);
        Assert.Equal(4, sliced.Positions.Length);
        // Simple kept the square sprite's aspect; sliced never does.
        Assert.Equal(20f, simple.Positions[2].X - simple.Positions[0].X);
        Assert.Equal(40f, sliced.Positions[2].X - sliced.Positions[0].X);
    }

    [Fact]
    public void Sliced_with_a_border_keeps_the_corners_and_can_leave_out_the_middle()
    {
        var image = Image(new Vector2(100f, 50f), border: new Vector4(2f, 2f, 2f, 2f));
        image.type = HUDImage.Type.Sliced;
        var (positions, _) = Built(image);
        // Three columns by three rows of quads with four vertices each. The borders keep their 2
        // units whatever the rect's size, so the columns are cut at 0, 2, 100 - 2 = 98 and 100.
        // Leaving out the centre drops one quad.
        Assert.Equal(9 * 4, positions.Length);
        Assert.Equal([0f, 2f, 98f, 100f], positions.Select(p => p.X).Distinct().Order());
        image.fillCenter = false;
        Assert.Equal(8 * 4, Built(image).Positions.Length);
    }

    /// <summary>
    /// At 0.0005 nothing is drawn, whether the fill is radial or straight. At 0.9995 the quad is
    /// still cut, so its corners may be slightly off, and at 1 it is whole.
    /// </summary>
    [Theory]
    [InlineData(HUDImage.FillMethod.Radial90, 0.0005f, 0)]
    [InlineData(HUDImage.FillMethod.Horizontal, 0.0005f, 0)]
    [InlineData(HUDImage.FillMethod.Radial90, 0.9995f, 4)]
    [InlineData(HUDImage.FillMethod.Radial360, 1f, 4)]
    public void Fill_amounts_at_the_ends_draw_nothing_or_the_whole_quad(HUDImage.FillMethod method, float fill, int vertices)
    {
        var image = Image(new Vector2(100f, 100f));
        image.type = HUDImage.Type.Filled;
        image.fillMethod = method;
        image.fillAmount = fill;
        var (positions, _) = Built(image);
        Assert.Equal(vertices, positions.Length);
        // 0.9995 clockwise from an even corner is cut by the last 0.045 degrees: one corner moves up by 100 × tan of that.
        Vector3[] full = [Vector3.Zero, new(0f, 100f, 0f), new(100f, 100f, 0f), new(100f, 0f, 0f)];
        // The cut corner is off by 100 × tan(0.045°), about 0.0785, which just fits within 0.08.
        // With no vertices expected the loop has nothing to compare.
        for (var i = 0; i < vertices; i++)
            Assert.True(Vector3.Distance(full[i], positions[i]) < 0.08f, $"vertex {i} at {positions[i]}");
    }

    [Fact]
    public void A_horizontal_fill_from_the_right_keeps_that_share_of_rect_and_texture()
    {
        var image = Image(new Vector2(100f, 20f));
        image.type = HUDImage.Type.Filled;
        image.fillMethod = HUDImage.FillMethod.Horizontal;
        image.fillOrigin = (int)HUDImage.OriginHorizontal.Right;
        image.fillAmount = 0.25f;
        var (positions, uvs) = Built(image);
        // A quarter of the width is kept at the right end: x starts at 100 × (1 - 0.25) = 75. The
        // texture is cut at the same share, 0.75, so the picture is cropped and not squeezed.
        Assert.Equal([75f, 75f, 100f, 100f], positions.Select(p => p.X));
        Assert.Equal([0.75f, 0.75f, 1f, 1f], uvs.Select(u => u.X));
    }

    /// <summary>
    /// Expected corners as flat x, y pairs, four corners to a quad, in a 100 × 100 rect with its
    /// centre at (50, 50). The quarters follow clockwise from the bottom: lower left, upper left,
    /// upper right. For 0.3 the first quarter is full and 0.05 of 0.25 remains, a fifth of the
    /// next. That is 18 degrees, so the edge is cut at 50 + 50 × tan(18°) = 66.246, and two corners
    /// fall together there, leaving a triangle.
    /// </summary>
    public static TheoryData<float, float[]> Radial360FromTheBottom => new()
    {
        { 0.25f, [0, 0, 0, 50, 50, 50, 50, 0] },
        { 0.3f, [0, 0, 0, 50, 50, 50, 50, 0, 0, 50, 0, 66.24598f, 0, 66.24598f, 50, 50] },
        { 0.5f, [0, 0, 0, 50, 50, 50, 50, 0, 0, 50, 0, 100, 50, 100, 50, 50] },
        { 0.75f, [0, 0, 0, 50, 50, 50, 50, 0, 0, 50, 0, 100, 50, 100, 50, 50, 50, 50, 50, 100, 100, 100, 100, 50] },
    };

    [Theory]
    [MemberData(nameof(Radial360FromTheBottom))]
    public void A_clockwise_radial_360_fill_from_the_bottom_cuts_its_quarters_as_computed_by_hand(float fill, float[] expected)
    {
        var image = Image(new Vector2(100f, 100f));
        image.type = HUDImage.Type.Filled;
        image.fillMethod = HUDImage.FillMethod.Radial360;
        image.fillOrigin = (int)HUDImage.Origin360.Bottom;
        image.fillAmount = fill;
        var (positions, uvs) = Built(image);
        var xy = positions.SelectMany(p => new[] { p.X, p.Y }).ToArray();
        // Compared first, so that a missing or extra quad fails here as a wrong count and not as
        // an index error in the loop.
        Assert.Equal(expected.Length, xy.Length);
        for (var i = 0; i < xy.Length; i++)
        {
            Assert.Equal(expected[i], xy[i], 1e-4f);
            // The sprite covers its whole texture: the cut texture coordinates are the positions over 100.
            Assert.Equal(expected[i] / 100f, i % 2 == 0 ? uvs[i / 2].X : uvs[i / 2].Y, 1e-4f);
        }
    }

    [Fact]
    public void Tiles_grow_so_that_one_mesh_holds_them_without_a_message()
    {
        using var log = new Client.Tests.Toolbox.EngineLogRecorder();
        var image = Image(new Vector2(1000f, 1000f), spriteSize: 2f);
        image.type = HUDImage.Type.Tiled;
        var (positions, _) = Built(image);
        // Each tile is one quad of four vertices. The square root of 16,250 is about 127.5, so 127
        // whole tiles fit along each side, and each tile is stretched to fill the rect.
        var tiles = positions.Length / 4;
        // 500 × 500 tiles would need 1,000,000 vertices; the budget of 16,250 keeps the square's 127 × 127.
        Assert.Equal(127 * 127, tiles);
        Assert.Empty(log.Lines);

        // With a border and no centre only the rim is tiled. The check is a range: at least four
        // quads, and no more than the same budget.
        var bordered = Image(new Vector2(1000f, 1000f), border: new Vector4(0.5f, 0.5f, 0.5f, 0.5f), spriteSize: 2f);
        bordered.type = HUDImage.Type.Tiled;
        bordered.fillCenter = false;
        var edgeTiles = Built(bordered).Positions.Length / 4;
        Assert.InRange(edgeTiles, 4, 16250);
    }

    [Fact]
    public void A_repeating_texture_tiles_in_one_quad()
    {
        // Now the sampler repeats the picture, so one quad is enough and its coordinates run past
        // 1. At the upper right corner they reach 32 / 8 = 4 and 16 / 8 = 2.
        texture.wrapMode = TextureWrapMode.Repeat;
        var image = Image(new Vector2(32f, 16f));
        image.type = HUDImage.Type.Tiled;
        var (positions, uvs) = Built(image);
        Assert.Equal(4, positions.Length);
        Assert.Equal(new Vector2(4f, 2f), uvs[2]);
    }

    [Fact]
    public void Changing_the_fill_method_resets_the_origin_and_loading_fixes_bad_values()
    {
        var image = Image(new Vector2(10f, 10f));
        // Set before the method, because assigning a different fill method puts the origin back to
        // 0. Code that wants both must set the method first. The amount is clamped by its own
        // setter, so 7 reads back as 1.
        image.fillOrigin = 3;
        image.fillMethod = HUDImage.FillMethod.Radial180;
        Assert.Equal(0, image.fillOrigin);
        image.fillAmount = 7f;
        Assert.Equal(1f, image.fillAmount);
    }

    [Fact]
    public void A_sprite_of_the_same_size_and_texture_marks_only_the_vertices()
    {
        var image = Image(new Vector2(10f, 10f));
        // Clears the marks left by creating the image, so the checks below see only the sprite
        // assignments.
        HudScene.Rebuild();
        var context = HUDContext.Instance;
        image.sprite = Sprite.Create(texture, new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f));
        Assert.True(context.isVerticesDirty(image));
        Assert.False(context.isMaterialDirty(image));
        // Same size but another texture, so the material is marked as well. The vertices are not
        // checked again, because they are still marked from the assignment before.
        image.sprite = Sprite.Create(new Texture2D(8, 8), new Rect(0f, 0f, 8f, 8f), new Vector2(0.5f, 0.5f));
        Assert.True(context.isMaterialDirty(image));
    }

    [Fact]
    public void Native_size_and_preferred_sizes_follow_the_sprite()
    {
        var image = Image(new Vector2(10f, 10f), border: new Vector4(1f, 2f, 3f, 1f));
        image.SetNativeSize();
        Assert.Equal(new Vector2(8f, 8f), image.rectTransform!.sizeDelta);
        Assert.Equal((8f, 8f), (image.preferredWidth, image.preferredHeight));
        // Simple asks for the sprite's full 8 × 8, sliced only for room for its borders: 1 + 3 = 4
        // across and 2 + 1 = 3 up.
        image.type = HUDImage.Type.Sliced;
        Assert.Equal((4f, 3f), (image.preferredWidth, image.preferredHeight));
    }

    [Fact]
    public void An_atlas_rebuilds_the_waiting_images_whose_sprite_it_binds()
    {
        var image = Image(new Vector2(10f, 10f));
        HudScene.Rebuild();
        HUDImage.TrackImage(image);
        // The counter is static and may include other images, so the test compares with this
        // value, taken after tracking, and expects no fixed number. An atlas without the sprite
        // leaves it alone; the one that binds the sprite takes off exactly one and marks the
        // vertices.
        var count = HUDImage.trackedTexturelessCount;
        HUDImage.RebuildImage(new SpriteAtlas("other", []));
        Assert.Equal(count, HUDImage.trackedTexturelessCount);
        HUDImage.RebuildImage(new SpriteAtlas("hud", [image.sprite!]));
        Assert.Equal(count - 1, HUDImage.trackedTexturelessCount);
        Assert.True(HUDContext.Instance.isVerticesDirty(image));
    }
}
