/*
 * Checks the effects that rewrite a graphic's vertices, comparing the resulting triangle stream
 * with the one the same graphic gives without the effect, or with worked positions and colours.
 * EffectMesh.Stream builds the mesh and runs the object's modifiers in component order, so what is
 * attached, and in which order, decides the result. A quad takes six stream vertices, with the
 * third repeated as the fourth and the first as the sixth. Image quads start at the lower left and
 * text quads at the upper left, and the indices in the asserts depend on this.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UiRender.Effects;

[Collection("Engine")]
public sealed class UIVertexEffectsTests : IDisposable
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private readonly EffectScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// With the centred pivot the default size puts the corners at x of -20 and 20, y of -10 and
    /// 10, the numbers that later positions are worked from.
    /// </summary>
    private Image Image(string name = "Icon", float w = 40f, float h = 20f)
    {
        var image = scene.Add<Image>(name);
        image.rectTransform.sizeDelta = new Vector2(w, h);
        return image;
    }

    [Fact]
    public void An_outer_bevel_stacks_three_shadow_and_two_highlight_layers_under_the_untouched_quad()
    {
        var image = Image();
        var bevel = image.gameObject.AddComponent<UIOuterBevel>();
        bevel.ShadowColor = new Color(0f, 0f, 1f, 1f);
        bevel.HighlightColor = new Color(1f, 0f, 0f, 0.5f);

        // EffectMesh.Stream calls each modifier without looking at enabled, so this baseline
        // relies on the disabled bevel leaving the mesh alone.
        bevel.enabled = false;
        var original = EffectMesh.Stream(image);
        bevel.enabled = true;
        var stream = EffectMesh.Stream(image);

        // Six layers of six vertices: shadows fill 0-17, highlights 18-29 and the original quad
        // 30-35. Index 24 below therefore opens the second highlight layer.
        Assert.Equal(36, stream.Count);
        Assert.Equal(original[0].position + new Vector3(0.75f, -0.75f, 0f), stream[0].position);
        Assert.Equal(original[0].position + new Vector3(-0.5f, 1f, 0f), stream[24].position);
        var colours = Enumerable.Range(0, 6).Select(layer => stream[layer * 6].color).ToArray();
        // The highlight's alpha of 0.5 becomes 128, since 127.5 rounds to the even number.
        Color32 blue = new(0, 0, 255, 255), red = new(255, 0, 0, 128);
        Assert.Equal([blue, blue, blue, red, red, White], colours);
        Assert.Equal(original, stream.Skip(30));
    }

    [Fact]
    public void Depth_on_three_characters_makes_four_layers_of_them_before_the_whole_mesh()
    {
        var go = scene.Child("Label");
        var text = EffectMesh.Text(go, "abc", new Vector2(200f, 40f));
        var depth = go.AddComponent<UIDepthEffect>();
        depth.enabled = false;
        var original = EffectMesh.Stream(text);
        depth.enabled = true;

        var stream = EffectMesh.Stream(text);

        // Three characters make 18 vertices, so four layers take 72 and the untouched text follows
        // as the last 18. Index 54 is where the fourth layer starts, 3 x 18.
        Assert.Equal(4 * 18 + 18, stream.Count);
        Assert.Equal(original, stream.Skip(72));
        // Layer k moves by (-1, 1) x (k + 1) / 4 in black.
        Assert.Equal(original[0].position + new Vector3(-0.25f, 0.25f, 0f), stream[0].position);
        Assert.Equal(original[0].position + new Vector3(-1f, 1f, 0f), stream[54].position);
        Assert.All(stream.Take(72), v => Assert.Equal(new Color32(0, 0, 0, 255), v.color));
    }

    [Fact]
    public void Depth_clears_the_effect_coordinates_of_its_layers_when_the_object_has_a_material_effect()
    {
        var go = scene.Child("Label");
        var text = EffectMesh.Text(go, "ab", new Vector2(200f, 40f));
        // The overlay has to be added before the depth effect: modifiers run in component order,
        // and the depth layers can only clear coordinates that are already there.
        go.AddComponent<UIOverlayTexture>();
        go.AddComponent<UIDepthEffect>();

        var stream = EffectMesh.Stream(text);

        // The overlay ran first and set uv1 on every vertex; the layers lose it, the text keeps it.
        Assert.All(stream.Take(48), v => Assert.Equal(Vector4.Zero, v.uv1));
        // One match is enough here, because an overlay corner may itself map to (0, 0).
        Assert.Contains(stream.Skip(48), v => v.uv1 != Vector4.Zero);
    }

    /// <summary>
    /// The index sets follow from where a quad starts. An image has its top corners at 1, 2, 3 and
    /// its left ones at 0, 1, 5; a text, starting at the upper left, has its top at 0, 1, 5 and its
    /// left at 0, 4, 5.
    /// </summary>
    [Theory]
    [InlineData(false, UIGradient.GradientDirectionEnum.Vertical, new[] { 1, 2, 3 })]
    [InlineData(false, UIGradient.GradientDirectionEnum.Horizontal, new[] { 0, 1, 5 })]
    [InlineData(true, UIGradient.GradientDirectionEnum.Vertical, new[] { 0, 1, 5 })]
    [InlineData(true, UIGradient.GradientDirectionEnum.Horizontal, new[] { 0, 4, 5 })]
    public void A_local_gradient_puts_the_first_colour_on_the_top_or_left_corners(bool onText, UIGradient.GradientDirectionEnum direction, int[] firstCorners)
    {
        Graphic graphic = onText ? EffectMesh.Text(scene.Child("Label"), "a", new Vector2(100f, 40f)) : Image();
        var gradient = graphic.gameObject.AddComponent<UIGradient>();
        gradient.Color1 = new Color(1f, 0f, 0f, 1f);
        gradient.Color2 = new Color(0f, 1f, 0f, 1f);
        gradient.GradientDirection = direction;

        var stream = EffectMesh.Stream(graphic);

        for (var k = 0; k < 6; k++)
            Assert.Equal(firstCorners.Contains(k) ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255), stream[k].color);
        // The first colour's corners are the top (vertical) or left (horizontal) ones.
        var first = stream.Where((_, k) => firstCorners.Contains(k % 6)).ToList();
        // The two groups are then compared by position, so the index table is checked against the
        // geometry and not only against the colours.
        var second = stream.Where((_, k) => !firstCorners.Contains(k % 6)).ToList();
        if (direction == UIGradient.GradientDirectionEnum.Vertical)
            Assert.True(first.Min(v => v.position.Y) > second.Max(v => v.position.Y));
        else
            Assert.True(first.Max(v => v.position.X) < second.Min(v => v.position.X));
    }

    [Theory]
    [InlineData(UIGradient.ColorModeEnum.Multiply, 128)]
    [InlineData(UIGradient.ColorModeEnum.Override, 128)]
    [InlineData(UIGradient.ColorModeEnum.Additive, 255)]
    public void Gradient_colour_modes_combine_with_the_vertex_colour_rounding_halves_to_even(UIGradient.ColorModeEnum mode, byte channel)
    {
        var image = Image();
        var gradient = image.gameObject.AddComponent<UIGradient>();
        gradient.ColorMode = mode;
        // Equal end colours take the position out of the result, so each vertex must get the same
        // value. On a white vertex, multiply and override both give 128, while additive goes past
        // 255 and is capped there.
        gradient.Color1 = gradient.Color2 = new Color(0.5f, 0.5f, 0.5f, 1f);

        var stream = EffectMesh.Stream(image);

        // 0.5 x 255 = 127.5 rounds to the even 128.
        Assert.All(stream, v => Assert.Equal(new Color32(channel, channel, channel, 255), v.color));
    }

    [Fact]
    public void A_global_gradient_runs_over_the_vertex_bounds_and_takes_the_graphic_alpha()
    {
        var image = Image();
        image.color = new Color(1f, 1f, 1f, 0.5f);
        var gradient = image.gameObject.AddComponent<UIGradient>();
        gradient.GradientMode = UIGradient.GradientModeEnum.GlobalTextArea;
        gradient.Color1 = new Color(1f, 0f, 0f, 1f);
        gradient.Color2 = new Color(0f, 0f, 1f, 1f);

        var stream = EffectMesh.Stream(image);

        // Top red, bottom blue; alpha 255 x 128 / 255 = 128.
        Assert.Equal(new Color32(255, 0, 0, 128), stream[1].color);
        Assert.Equal(new Color32(0, 0, 255, 128), stream[0].color);
    }

    [Fact]
    public void A_horizontal_mirror_doubles_the_preferred_width_and_draws_two_halves_and_leaves_a_sliced_image()
    {
        var image = Image(w: 100f, h: 50f);
        image.sprite = Sprite.Create(new Texture2D(30, 20), new Rect(0f, 0f, 30f, 20f), new Vector2(0.5f, 0.5f), 1f);
        var mirror = image.gameObject.AddComponent<UIImageMirror>();

        // Sizes are compared with the image's own preferred size, so the test does not depend on
        // how pixels convert to units. The mode is not set yet, so this also pins horizontal as
        // the default.
        Assert.Equal((image.preferredWidth * 2f, image.preferredHeight), (mirror.preferredWidth, mirror.preferredHeight));
        mirror.MirrorMode = UIImageMirror.MirrorModeType.Quad;
        Assert.Equal((image.preferredWidth * 2f, image.preferredHeight * 2f), (mirror.preferredWidth, mirror.preferredHeight));
        mirror.MirrorMode = UIImageMirror.MirrorModeType.Horizontal;

        var stream = EffectMesh.Stream(image);
        Assert.Equal(12, stream.Count);
        // Left half: -50 .. 0; right half drawn from 50 back to 0, so its texture runs mirrored.
        Assert.Equal((-50f, 0f), (stream[0].position.X, stream[2].position.X));
        Assert.Equal((50f, 0f), (stream[6].position.X, stream[8].position.X));

        mirror.MirrorMode = UIImageMirror.MirrorModeType.Quad;
        Assert.Equal(24, EffectMesh.Stream(image).Count);
        // EffectMesh builds one plain quad whatever the image type, so six vertices here mean that
        // the mirror added nothing.
        image.type = Engine.UI.Image.Type.Sliced;
        Assert.Equal(6, EffectMesh.Stream(image).Count);
    }

    [Fact]
    public void Text_expand_leaves_a_text_wider_than_its_width_and_moves_glyphs_after_a_line_feed_with_their_own_quads()
    {
        var go = scene.Child("Label");
        var text = EffectMesh.Text(go, "ab\ncd", new Vector2(300f, 80f));
        var expand = go.AddComponent<UITextExpand>();
        expand.enabled = false;
        var original = EffectMesh.Stream(text);
        expand.enabled = true;

        var stream = EffectMesh.Stream(text);

        Assert.Equal(original.Count, stream.Count);
        // Five characters, four gaps: each gap is (300 - preferred width) / 4; the second character of each line moves one gap.
        var gap = (300f - text.preferredWidth) / 4f;
        // The line feed counts as a character but has no quad, so vertices 0, 6, 12 and 18 open a,
        // b, c and d. The shift starts again at zero on the second line, which is why c stays in
        // place.
        Assert.Equal(original[0].position.X, stream[0].position.X, 3);
        Assert.Equal(original[6].position.X + gap, stream[6].position.X, 3);
        Assert.Equal(original[12].position.X, stream[12].position.X, 3);
        Assert.Equal(original[18].position.X + gap, stream[18].position.X, 3);

        // A width below the text's own would make the gap negative; the effect then leaves the
        // glyphs alone and does not squeeze them.
        expand.FitWidth = 1f;
        Assert.Equal(original, EffectMesh.Stream(text));
    }

    [Fact]
    public void Letter_spacing_counts_only_the_letters_between_rich_text_tags()
    {
        var go = scene.Child("Label");
        var text = EffectMesh.Text(go, "<b>ab</b>", new Vector2(300f, 40f));
        text.alignment = TextAnchor.UpperCenter;
        var spacing = go.AddComponent<UILetterSpacing>();
        spacing.enabled = false;
        var original = EffectMesh.Stream(text);
        spacing.enabled = true;
        // Spacing is relative to the font size: 0.5 x 20 pixels gives the 10-unit gap.
        spacing.Spacing = 0.5f;

        var stream = EffectMesh.Stream(text);

        // Two letters: the line shifts back by half of one 10-unit gap, the second letter moves one gap on.
        Assert.Equal(original[0].position.X - 5f, stream[0].position.X, 3);
        // b moves back 5 with the line and on by 10, so 5 in all. Counting all nine characters of
        // the markup would instead shift the line by 8 x 10 / 2 = 40.
        Assert.Equal(original[6].position.X + 5f, stream[6].position.X, 3);
    }

    [Fact]
    public void A_missing_text_is_a_warning_and_leaves_the_mesh()
    {
        var image = Image();
        image.gameObject.AddComponent<UILetterSpacing>().Spacing = 1f;

        // The modifier runs once in this call and no frame is stepped, hence exactly one warning.
        Assert.Equal(6, EffectMesh.Stream(image).Count);
        Assert.Equal(1, scene.Log.Count("LetterSpacing: Missing Text component", LogType.Warning));
    }

    /// <summary>
    /// With a 20-pixel step, 70 / 20 = 3.5 is cut to 3 per column, and 10 / 20 would give 0 but is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(70f, 3)]
    [InlineData(10f, 1)]
    public void Vertical_text_fills_a_column_as_deep_as_the_rect_then_starts_the_next(float height, int perColumn)
    {
        var go = scene.Child("Label");
        var text = EffectMesh.Text(go, "abcd", new Vector2(100f, height));
        // Without overflow the generator could cut off the glyphs in the 10-unit rect, which is
        // lower than one line.
        text.verticalOverflow = VerticalWrapMode.Overflow;
        go.AddComponent<VirticalText>();

        var stream = EffectMesh.Stream(text);

        // A 20-pixel step: 70 holds 3.5 steps, so the fourth character tops the next column; under one step holds one.
        var centres = Enumerable.Range(0, 4).Select(q => (stream[q * 6].position + stream[q * 6 + 2].position) / 2f).ToArray();
        // The first cell's centre lies half a step below the rect's top edge: 25 for a height of
        // 70, -5 for a height of 10.
        var top = height / 2f - 10f;
        Assert.Equal(top, centres[perColumn].Y, 3);
        Assert.Equal(centres[0].X + 20f, centres[perColumn].X, 3);
        // With one character per column, character 1 already opens the next column, so there is no
        // second row to check.
        if (perColumn > 1)
            Assert.Equal(top - 20f, centres[1].Y, 3);
    }

    [Fact]
    public void Skew_moves_the_corners_by_their_offsets_and_flipping_mirrors_about_the_centre()
    {
        var image = Image();
        var skew = image.gameObject.AddComponent<UISkew>();
        skew.UpperRightOffset = new Vector2(10f, 0f);
        var stream = EffectMesh.Stream(image);
        // The upper right corner goes from (20, 10) to (30, 10), while the lower right one keeps
        // its place because only one offset is set.
        Assert.Equal(new Vector3(30f, 10f, 0f), stream[2].position);
        Assert.Equal(new Vector3(20f, -10f, 0f), stream[4].position);

        skew.enabled = false;
        var flip = image.gameObject.AddComponent<UIFlippable>();
        // A corner pivot makes the rect run from 0 to 40, so mirroring about the centre takes x =
        // 0 to 2 x 20 - 0 = 40. Mirroring about the pivot would leave it at 0, a difference that a
        // centred pivot would hide.
        image.rectTransform.pivot = Vector2.Zero;
        flip.Horizontal = true;
        var flipped = EffectMesh.Stream(image);
        Assert.Equal(new Vector3(40f, 0f, 0f), flipped[0].position);
    }

    [Fact]
    public void The_curve_lifts_the_middle_of_a_text_and_the_cylinder_bends_it_back()
    {
        var go = scene.Child("Label");
        var text = EffectMesh.Text(go, "abcdef", new Vector2(300f, 40f));
        var curve = go.AddComponent<UICurvedText>();
        curve.Strength = 20f;
        curve.enabled = false;
        var original = EffectMesh.Stream(text);
        curve.enabled = true;

        var stream = EffectMesh.Stream(text);

        Assert.Equal(original[0].position.Y, stream[0].position.Y, 3);
        // Six characters give 36 vertices, so index 18 opens the fourth glyph, near the middle but
        // not exactly on the peak. The lift is therefore checked against a lower bound and not
        // against the full strength.
        var middle = original.Count / 2;
        Assert.True(stream[middle].position.Y - original[middle].position.Y > 5f);
        // The curve is switched off so that the depth seen next comes from the cylinder alone.
        curve.enabled = false;
        go.AddComponent<UICylinderText>();
        Assert.All(EffectMesh.Stream(text), v => Assert.True(v.position.Z < 0f));
    }

    [Fact]
    public void Flipping_marks_the_mesh_dirty_when_set()
    {
        var image = Image();
        var flip = image.gameObject.AddComponent<UIFlippable>();
        // The frame works off the changes from creating the image, and the callback is registered
        // only afterwards, so the single count comes from setting Vertical.
        scene.Step();
        var dirty = 0;
        image.RegisterDirtyVerticesCallback(() => dirty++);

        flip.Vertical = true;

        Assert.Equal(1, dirty);
    }
}
