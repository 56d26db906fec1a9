/*
 * Checks the vertices, colours, outline data and link clicks that mesh texts produce in a headless
 * scene. The Text helper builds a text under the scene's root canvas, applies the caller's
 * settings and runs one frame, so a test can read the finished mesh at once. xUnit creates a new
 * instance per test, so scene and font are fresh each time, and Dispose tears the scene down.
 * Membership of the "Engine" collection stops these tests running in parallel with others in it,
 * which matters because the scene replaces static layer lookups and resets the singleton group
 * manager.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender;

[Collection("Engine")]
public sealed class MeshTextExTests : IDisposable
{
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly Color32 Grey = new(128, 128, 128, 255);
    private readonly UiOrderScene scene = new();
    private readonly SdfFont font = SdfFont.TryCreate(File.ReadAllBytes(FontFile), "FZHTJT SDF")!;

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The callback runs after the defaults and before the frame, so it can override them and its
    /// settings are already part of the mesh that the test reads.
    /// </summary>
    private T Text<T>(string value, Action<T>? configure = null) where T : MeshTextEx
    {
        var go = scene.Child("Text");
        ((RectTransform)go.transform).sizeDelta = new Vector2(300f, 60f);
        var text = go.AddComponent<T>();
        text.font = font;
        text.fontSize = 24f;
        text.text = value;
        configure?.Invoke(text);
        scene.Frames();
        return text;
    }

    [Fact]
    public void A_plain_text_builds_without_a_post_pass()
    {
        var text = Text<MeshTextEx>("Plain");

        Assert.Equal(0, text.PostPassCount);
        Assert.NotEmpty(text.mesh!.vertices);
    }

    [Fact]
    public void Grey_makes_every_vertex_128_grey_with_full_alpha()
    {
        // Starting from red at half alpha shows that grey replaces the colour channels and the
        // alpha alike.
        var text = Text<MeshTextEx>("Grey", t => t.color = new Color(1f, 0f, 0f, 0.5f));
        text.SetIsGrey(true);
        scene.Frames();

        Assert.Equal(1, text.PostPassCount);
        Assert.All(text.mesh!.vertices, v => Assert.Equal(Grey, v.color));
    }

    [Fact]
    public void Grey_on_and_off_restores_the_vertical_gradient()
    {
        var text = Text<MeshTextEx>("Gradient");
        var top = new Color(1f, 0.5f, 0f, 1f);
        var bottom = new Color(0f, 0.25f, 1f, 1f);
        text.SetVerticalGradientColor(top, bottom);

        // The corner colours read as grey while the mode is on, so switching it off has to bring
        // back both the gradient mode and its two colours.
        text.SetIsGrey(true);
        Assert.Equal(new Color(0.949f, 0.949f, 0.949f, 1f), text.cornerColors.topLeft);
        text.SetIsGrey(false);

        Assert.Equal(MeshTextColorMode.VerticalGradient, text.ColorMode);
        Assert.Equal(new CornerColors(top, top, bottom, bottom), text.cornerColors);
    }

    [Fact]
    public void The_deep_preset_of_the_font_gives_its_thickness_and_unknown_keys_throw_and_change_nothing()
    {
        var text = Text<MeshTextEx>("Outline");

        Assert.Equal(new Vector2(0.5f, 0.45f), text.SetOutlineConfig(OutlineThicknessLevel.Deep));
        Assert.Throws<ArgumentException>(() => text.SetOutlineConfig(OutlineThicknessLevel.DIY));
        // Captured just before the failing call, so the final assertion can show that the
        // exception left the colour alone.
        var colour = text.color;
        Assert.Throws<ArgumentException>(() => text.SetArtCommonTxtColor(ArtCommon.DIY));

        Assert.Equal(new Vector2(0.5f, 0.45f), text.OutlineConfig);
        Assert.Equal(colour, text.color);
    }

    [Fact]
    public void AnDi1_gives_F7E5B9_with_full_alpha()
    {
        var text = Text<MeshTextEx>("Art", t => t.color = new Color(0f, 0f, 0f, 0.2f));
        text.ArtCommonTxtColor = ArtCommon.AnDi1;

        Assert.Equal(new Color32(0xF7, 0xE5, 0xB9, 255), (Color32)text.color);
    }

    [Fact]
    public void Outline_data_goes_to_uv0_zw_and_uv1_and_a_shadow_doubles_the_vertices_drawn_first()
    {
        var plain = Text<MeshTextEx>("Ab");
        var count = plain.mesh!.vertices.Count;
        var indices = plain.mesh.triangles.Count;
        var text = Text<MeshTextEx>("Ab", t =>
        {
            t.EnableOutline = true;
            t.OutlineColor = new Color(1f, 0.5f, 0.25f, 1f);
            t.OutlineConfig = new Vector2(0.3f, 0.6f);
            t.EnableShadow = true;
            t.ShadowDistance = new Vector2(2f, -3f);
            t.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        });
        var vertices = text.mesh!.vertices;

        Assert.Equal(2 * count, vertices.Count);
        Assert.Equal(2 * indices, text.mesh.triangles.Count);
        // The thickness pair is stored scaled by 16/24, 24 being the helper's font size, so (0.3,
        // 0.6) arrives as (0.2, 0.4).
        Assert.Equal(new Vector2(0.3f, 0.6f) * 16f / 24f, new Vector2(vertices[0].uv0.Z, vertices[0].uv0.W));
        Assert.Equal(1f, vertices[count].uv1.X);
        // Shadow vertices fill the first half of the list, and their alpha of 0.5 becomes 127.5,
        // stored as 128.
        Assert.Equal(new Color32(0, 0, 0, 128), vertices[0].color);
        Assert.Equal(vertices[count].position + new Vector3(2f, -3f, 0f), vertices[0].position);
        // Triangles are drawn in list order, so the shadow lies beneath the text only if the first
        // half of the indices stays within the shadow vertices.
        Assert.True(text.mesh.triangles.Take(indices).All(i => i < count));
    }

    [Fact]
    public void An_emoji_text_sizes_itself_within_its_bounds_and_calls_the_handler_of_its_link()
    {
        var text = Text<MeshTextEmoji>("<link=\"7\">Seven</link>");
        text.AutoRectSize = true;
        Assert.InRange(text.GetRectSize().X, 20f, 200f);
        float? x = null;
        text.AddClickListener((px, _) => x = px, 7);
        scene.Frames();

        var ch = text.layout.characters[0];
        var local = (ch.cellMin + ch.cellMax) / 2f;
        // The centre of the first character's cell lies inside the link, and its world position
        // serves as the pointer position.
        var screen = text.transform.TransformPoint(new Vector3(local, 0f));
        text.OnPointerClick(new Engine.EventSystems.PointerEventData(null) { position = new Vector2(screen.X, screen.Y) });

        Assert.Equal(screen.X, x);
        Assert.Equal(1, MeshTextEmoji.RefCount);
    }
}
