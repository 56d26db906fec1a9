/*
 * Checks how effect components on a graphic turn into a material key, and how UIEffectMaterials
 * hands out one counted material per key. A test sets effect properties, reads
 * materialForRendering, and then looks at the key held by UIMaterialEffect, the material's
 * keywords and values, or the registry's counts. The overlay and bevel vertex data is tested apart
 * from any graphic's mesh, on the fixed quad from QuadStream. UIClipModifier is covered too,
 * through the lifetime of the material copies it makes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UiRender.Effects;

/// <summary>
/// Classes in one xunit collection do not run in parallel. The exact counts below rely on that,
/// because UIEffectMaterials is static and would also count materials held by a test running at the
/// same time.
/// </summary>
[Collection("Engine")]
public sealed class UIEffectMaterialsTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so each one gets its own scene and its own
    /// registered shader.
    /// </summary>
    private readonly EffectScene scene = new();

    public void Dispose() => scene.Dispose();

    private Image Grey(string name, int level)
    {
        var image = scene.Add<Image>(name);
        image.gameObject.AddComponent<UIGrayscale>().GrayScale = level;
        return image;
    }

    [Fact]
    public void Equal_keys_share_one_material_counted_per_holder_and_the_last_release_destroys_it()
    {
        var a = Grey("A", 255);
        var b = Grey("B", 255);

        var shared = a.materialForRendering;
        Assert.Same(shared, b.materialForRendering);
        Assert.Equal("UI/Effect", shared.shader!.name);
        // One material with two holders: Count is per distinct key, RefCountOf per graphic using
        // it.
        Assert.Equal((1, 2), (UIEffectMaterials.Count, UIEffectMaterials.RefCountOf(shared)));

        // A new level means a new key, so A gives up its share at once and the count falls from 2
        // to 1 before anything is rendered.
        a.GetComponent<UIGrayscale>()!.GrayScale = 128;
        Assert.Equal(1, UIEffectMaterials.RefCountOf(shared));
        Assert.NotSame(shared, a.materialForRendering);
        // Level 0 needs no effect material, so B lets go as well and the count reaches 0. A still
        // holds the material for level 128, which is why the registry's total is checked only
        // after A is destroyed.
        b.GetComponent<UIGrayscale>()!.GrayScale = 0;

        Assert.Equal(0, UIEffectMaterials.RefCountOf(shared));
        Assert.Same(b.material, b.materialForRendering);
        Engine.Object.DestroyImmediate(a.gameObject);
        Assert.Equal(0, UIEffectMaterials.Count);
    }

    /// <summary>
    /// The blend value falls as the level rises: 128 gives 1 - 128/255, about 0.498.
    /// </summary>
    [Theory]
    [InlineData(255, "UIEFFECT_GRAYSCALE", 1f)]
    [InlineData(128, "UIEFFECT_GRAYSCALE_LERP", 1f - 128f / 255f)]
    public void Full_grey_takes_its_own_keyword_and_a_partial_one_blends(int level, string keyword, float lerp)
    {
        var material = Grey("Icon", level).materialForRendering;

        Assert.True(material.IsKeywordEnabled(keyword));
        // 1 is the shader's default, so a full grey sets no blend of its own.
        Assert.Equal(lerp, material.GetFloat("_GrayLerp"), 6);
    }

    /// <summary>
    /// The two overlay keywords exclude each other: speed 0 picks the still one, 0.5 the animated
    /// one.
    /// </summary>
    [Theory]
    [InlineData(0f, "UIEFFECT_OVERLAY", "UIEFFECT_OVERLAY_ANIMATION", 0f)]
    [InlineData(0.5f, "UIEFFECT_OVERLAY_ANIMATION", "UIEFFECT_OVERLAY", 0.5f)]
    public void An_overlay_scrolls_only_at_a_positive_speed(float speed, string on, string off, float storedSpeed)
    {
        var image = scene.Add<Image>("Icon");
        var overlay = image.gameObject.AddComponent<UIOverlayTexture>();
        var texture = new Texture2D(2, 2);
        overlay.Speed = speed;
        overlay.ColorMode = ColorModeEnum.Screen;
        overlay.OverlayTexture = texture;

        var material = image.materialForRendering;
        Assert.True(material.IsKeywordEnabled(on));
        Assert.False(material.IsKeywordEnabled(off));
        Assert.Equal(storedSpeed, material.GetFloat("_OverlaySpeed"));
        Assert.Same(texture, material.GetTexture("_OverlayTex"));
        Assert.Equal((int)ColorModeEnum.Screen, material.GetInt("_OverlayColorMode"));

        // Disabling takes the texture out of the key, while the speed stays as it was set.
        overlay.enabled = false;
        Assert.Null(image.GetComponent<UIMaterialEffect>()!.MaterialKey.OverlayTexture);
        Assert.Equal(speed, image.GetComponent<UIMaterialEffect>()!.MaterialKey.OverlaySpeed);
    }

    /// <summary>
    /// The fraction is cut before the wrap: 3.7 gives 3, 300 - 256 gives 44, -1 becomes 255, and
    /// 0.5 gives 0, which counts as no blur.
    /// </summary>
    [Theory]
    [InlineData(3.7f, 3f)]
    [InlineData(300f, 44f)]
    [InlineData(-1f, 255f)]
    [InlineData(0.5f, 0f)]
    public void A_blur_is_stored_as_the_low_eight_bits_of_its_whole_part(float blur, float stored)
    {
        var image = scene.Add<Image>("Icon");
        image.gameObject.AddComponent<UIBlur>().Blur = blur;

        Assert.Equal(stored, image.GetComponent<UIMaterialEffect>()!.MaterialKey.BlurDistance);
        var material = image.materialForRendering;
        Assert.Equal(stored > 0f, material.IsKeywordEnabled("UIEFFECT_BLUR"));
        if (stored > 0f)
            Assert.Equal(stored, material.GetFloat("_BlurDistance"));
    }

    [Fact]
    public void A_grey_level_of_256_wraps_to_none_and_needs_no_material()
    {
        // 256 & 255 is 0, so the key equals that of an image with no grey at all and the graphic's
        // own material is used.
        var image = Grey("Icon", 256);

        Assert.Equal(0, image.GetComponent<UIMaterialEffect>()!.MaterialKey.GrayScale);
        Assert.Same(image.material, image.materialForRendering);
        Assert.Equal(0, UIEffectMaterials.Count);
        Assert.Equal(0, scene.Log.Count("Can not found shader: 'UI/Effect'", LogType.Error));
    }

    [Fact]
    public void A_disabled_bevel_turns_off_in_the_key_but_keeps_its_colours()
    {
        var image = scene.Add<Image>("Icon");
        var bevel = image.gameObject.AddComponent<UIInnerBevel>();
        bevel.HighlightColor = new Color(1f, 0.9f, 0.2f, 1f);
        bevel.BevelDirectionAndDepth = new Vector2(5f, -10f);
        var effect = image.GetComponent<UIMaterialEffect>()!;
        Assert.True(image.materialForRendering.IsKeywordEnabled("UIEFFECT_INNER_BEVEL"));
        // The offset is the depth divided by 500: 5 gives 0.01 and -10 gives -0.02, signs kept.
        Assert.Equal(new Vector4(0.01f, -0.02f, 0f, 0f), image.materialForRendering.GetVector("_HighlightOffset"));

        bevel.enabled = false;
        Assert.False(effect.MaterialKey.EnableInnerBevel);
        Assert.Equal(new Color(1f, 0.9f, 0.2f, 1f), effect.MaterialKey.HighlightColor);
        // Leftover colours in the key do not ask for a material by themselves; with the flag off
        // the graphic falls back to its own.
        Assert.Same(image.material, image.materialForRendering);
        bevel.enabled = true;
        Assert.True(effect.MaterialKey.EnableInnerBevel);
    }

    [Fact]
    public void Setting_an_equal_colour_within_the_tolerance_changes_nothing()
    {
        var image = scene.Add<Image>("Icon");
        var bevel = image.gameObject.AddComponent<UIInnerBevel>();
        var held = image.materialForRendering;

        // Floats near 1 are about 1.2e-7 apart, so 5e-6 survives as a real difference and it is
        // the setter's tolerance that drops it.
        bevel.ShadowColor = new Color(0f, 0f, 0f, 1f + 5e-6f);

        Assert.Equal(new Color(0f, 0f, 0f, 1f), bevel.ShadowColor);
        Assert.Same(held, image.materialForRendering);
    }

    [Fact]
    public void Local_overlay_coordinates_span_each_quad_and_global_ones_span_the_vertices()
    {
        var image = scene.Add<Image>("Icon");
        image.rectTransform.sizeDelta = new Vector2(40f, 20f);
        var overlay = image.gameObject.AddComponent<UIOverlayTexture>();

        var local = Stream(overlay);
        // Local coordinates go by a vertex's place in its quad: lower left gets (0, 1), upper left
        // (1, 1), upper right (1, 0) and lower right (0, 0). That is a quarter turn from the
        // global mapping, where lower left gets (0, 0).
        Assert.Equal([new(0, 1), new(1, 1), new(1, 0), new(1, 0), new(0, 0), new(0, 1)], local.Select(v => new Vector2(v.uv1.X, v.uv1.Y)));

        overlay.TextureMode = UIOverlayTexture.TextureModeEnum.GlobalTextArea;
        var global = Stream(overlay);
        // The image quad runs lower left, upper left, upper right: its corners map to the bounds' corners.
        Assert.Equal(new Vector2(0f, 0f), new Vector2(global[0].uv1.X, global[0].uv1.Y));
        Assert.Equal(new Vector2(1f, 1f), new Vector2(global[2].uv1.X, global[2].uv1.Y));
    }

    [Fact]
    public void The_bevel_writes_the_quad_texture_axes_into_the_tangent_and_leaves_a_partial_group()
    {
        var list = QuadStream();
        // A seventh vertex starts a second group of one. The axes need the uv0 of three vertices,
        // so this group must come through unchanged.
        list.Add(list[0]);
        var stray = list[^1];

        UIInnerBevel.WriteBevelAxes(list);

        // uv0 runs (0,0) (0,1) (1,1): u = uv[1] - uv[0] = (0, 1), v = uv[1] - uv[2] = (-1, 0).
        Assert.All(list.Take(6), v => Assert.Equal(new Vector4(0f, 1f, -1f, 0f), v.tangent));
        Assert.All(list.Take(6), v => Assert.Equal(new Vector4(1f, 1f, 0f, 0f), v.uv1));
        Assert.Equal(stray.tangent, list[^1].tangent);
        Assert.Equal(stray.uv1, list[^1].uv1);
    }

    [Fact]
    public void A_clip_modifier_keeps_one_copy_per_source_and_frees_it_when_disabled()
    {
        var image = scene.Add<Image>("Icon");
        var clip = image.gameObject.AddComponent<UIClipModifier>();

        var first = image.materialForRendering;
        Assert.True(first.IsKeywordEnabled("ENABLE_UI_CLIP"));
        Assert.Same(first, image.materialForRendering);
        // The clip copy belongs to its source material, so replacing the source must yield a new
        // copy and retire the first.
        image.material = new Material(Graphic.defaultGraphicMaterial) { name = "other" };
        var second = image.materialForRendering;
        Assert.NotSame(first, second);
        // The retired copy is checked only after a frame, which leaves room for a destruction that
        // waits for the end of the frame.
        scene.Step();
        Assert.False(Engine.Object.IsAlive(first));

        clip.enabled = false;
        scene.Step();
        Assert.False(Engine.Object.IsAlive(second));
        Assert.Same(image.material, image.materialForRendering);
    }

    [Fact]
    public void A_destroyed_effect_gives_its_reference_back()
    {
        var a = Grey("A", 255);
        var b = Grey("B", 255);
        var shared = a.materialForRendering;
        // Read only for its effect: B must hold the shared material before A's component goes, so
        // that the count left over is B's.
        _ = b.materialForRendering;

        Engine.Object.DestroyImmediate(a.GetComponent<UIMaterialEffect>()!);

        Assert.Equal(1, UIEffectMaterials.RefCountOf(shared));
        Engine.Object.DestroyImmediate(b.gameObject);
        Assert.Equal(0, UIEffectMaterials.Count);
    }

    [Fact]
    public void A_missing_shader_is_logged_and_the_graphic_keeps_its_material_until_it_comes_back()
    {
        // Destroying the scene's shader early makes the lookup fail. EffectScene.Dispose checks
        // that the shader is alive, so it does not destroy it twice.
        Engine.Object.DestroyImmediate(scene.Shader);
        var image = Grey("Icon", 255);

        Assert.Same(image.material, image.materialForRendering);
        Assert.Equal(1, scene.Log.Count("Can not found shader: 'UI/Effect'", LogType.Error));
        Assert.Equal(0, UIEffectMaterials.Count);

        var back = EffectScene.RegisterShader();
        // The effect was not touched in between, so a failed lookup is not remembered: the next
        // read finds the new shader.
        Assert.Equal("UI/Effect", image.materialForRendering.shader!.name);
        // The graphic goes before the shader, so its material is released while the shader still
        // exists.
        Engine.Object.DestroyImmediate(image.gameObject);
        Engine.Object.DestroyImmediate(back);
    }

    [Fact]
    public void Freeing_a_material_the_registry_never_gave_out_is_logged()
    {
        UIEffectMaterials.Free(new Material(Graphic.defaultGraphicMaterial));

        Assert.Equal(1, scene.Log.Count("Can not find the material key.", LogType.Error));
    }

    /// <summary>
    /// Runs just the given modifier on the fixed quad, ignoring the graphic's own mesh and any
    /// other modifier on the object.
    /// </summary>
    private static List<UIVertex> Stream(IMeshModifier effect)
    {
        using var vh = new VertexHelper();
        var list = QuadStream();
        vh.AddUIVertexTriangleStream(list);
        effect.ModifyMesh(vh);
        var stream = new List<UIVertex>();
        vh.GetUIVertexStream(stream);
        return stream;
    }

    /// <summary>A quad as images make it (lower left, upper left, upper right, lower right) as a six-vertex stream.</summary>
    internal static List<UIVertex> QuadStream(float width = 40f, float height = 20f)
    {
        UIVertex V(float x, float y, float u, float v)
        {
            var vertex = UIVertex.simpleVert;
            vertex.position = new Vector3(x, y, 0f);
            vertex.uv0 = new Vector4(u, v, 0f, 0f);
            return vertex;
        }
        // Corners are centred on the origin: the default size gives x of -20 and 20, y of -10 and
        // 10.
        var bl = V(-width / 2, -height / 2, 0, 0);
        var tl = V(-width / 2, height / 2, 0, 1);
        var tr = V(width / 2, height / 2, 1, 1);
        var br = V(width / 2, -height / 2, 1, 0);
        return [bl, tl, tr, tr, br, bl];
    }
}
