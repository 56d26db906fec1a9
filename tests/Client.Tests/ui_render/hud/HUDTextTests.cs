/*
 * Follows HUD texts from a property change through the context's dirty marks to the built mesh and
 * material, and checks when the context listens for font changes. Texts are created enabled and
 * with the default font, so each one counts as a user of that font until it is disabled. Marks
 * have to be read before the next HudScene.Rebuild, which clears them. The context is reached
 * through HUDContext.Instance, which gives a new one after a Dispose, so a held reference goes
 * stale.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.Hud;

/// <summary>HUD texts: what marks them dirty, their meshes and materials, and font tracking across contexts.</summary>
[Collection("Engine")]
public sealed class HUDTextTests : IDisposable
{
    private readonly HudScene scene = new();

    public void Dispose() => scene.Dispose();

    private static HUDText Text(string name, string text)
    {
        var t = HudScene.Add<HUDText>(name, new Vector2(200f, 40f));
        t.AssignDefaultFont();
        t.text = text;
        return t;
    }

    [Fact]
    public void Emptying_a_text_marks_only_its_vertices_and_an_empty_text_stays_clean()
    {
        var text = Text("Name", "Dummy");
        HudScene.Rebuild();
        Assert.NotEmpty(HudScene.MeshOf(text).vertices);
        var context = HUDContext.Instance;

        // The rebuild above cleared all marks on this text, so what is marked now comes from this
        // assignment: new vertices, but the same font and hence the same material.
        text.text = "";
        Assert.False(context.isMaterialDirty(text));
        Assert.True(context.isVerticesDirty(text));
        HudScene.Rebuild();
        Assert.Empty(HudScene.MeshOf(text).vertices);

        // Null counts as empty, so neither assignment changes the already empty text and no mark
        // is made.
        text.text = null!;
        text.text = "";
        Assert.False(context.isVerticesDirty(text));
    }

    [Fact]
    public void A_text_without_a_font_gets_an_empty_mesh()
    {
        var text = Text("Name", "Dummy");
        HudScene.Rebuild();
        // The glyphs built before must disappear and not linger in the mesh, and the text falls
        // back to the context's default texture.
        text.font = null;
        HudScene.Rebuild();
        Assert.Empty(HudScene.MeshOf(text).vertices);
        Assert.Same(HUDContext.defaultTexture, text.mainTexture);
    }

    [Fact]
    public void Glyph_quads_come_in_the_text_colour_from_the_font_texture_with_the_alpha_sample_add()
    {
        var text = Text("Name", "Dummy");
        text.color = new Color(0f, 1f, 0f, 1f);
        HudScene.Rebuild();
        var mesh = HudScene.MeshOf(text);
        // One quad of four vertices for each of the five letters.
        Assert.Equal(5 * 4, mesh.vertices.Length);
        Assert.All(mesh.colors32, c => Assert.Equal(new Color32(0, 255, 0, 255), c));
        var material = text.HUDRenderer.sharedMaterial!;
        Assert.Same(text.font!.material.mainTexture, material.mainTexture);
        Assert.Equal(new Vector4(1f, 1f, 1f, 0f), material.GetVector(HUDContext.textureSampleAddID));
        // Upper left alignment in a rect centred on its pivot: the glyphs start at the rect's left edge.
        Assert.InRange(mesh.vertices.Min(v => v.X), -100f, -95f);
    }

    [Fact]
    public void The_last_text_of_a_font_ends_the_font_subscription_and_any_text_restores_it()
    {
        var a = Text("A", "Dummy");
        var b = Text("B", "Crate");
        var context = HUDContext.Instance;
        Assert.True(context.isSubscribedToFonts);
        // Both texts use the same font, so it stays in use after the first is disabled. The
        // subscription ends only with the second.
        a.enabled = false;
        Assert.True(context.isSubscribedToFonts);
        b.enabled = false;
        Assert.False(context.isSubscribedToFonts);
        a.enabled = true;
        Assert.True(context.isSubscribedToFonts);
    }

    [Fact]
    public void After_a_pipeline_restart_a_rebuilt_glyph_texture_still_refreshes_texts_and_leaves_no_stale_subscription()
    {
        var text = Text("Name", "Dummy");
        HudScene.Rebuild();
        HUDContext.Instance.Dispose();

        // The new context already tracks the text that was enabled before the restart, without
        // that text being disabled and enabled again.
        var next = HUDContext.Instance;
        Assert.True(next.isSubscribedToFonts);
        Assert.Equal(1, next.TrackedFontCount);
        // Enough large glyphs to outgrow the glyph texture: the engine raises its rebuilt notice.
        text.font!.RequestCharactersInTexture(new string(Enumerable.Range(0x21, 0x5e).Select(i => (char)i).ToArray()), 120);
        // The request covers the 94 characters from '!' to '~'. The text itself was not changed,
        // so the mark shows the notice reaching the new context.
        Assert.True(next.isVerticesDirty(text));

        // The count must fall to 0 with the only text and return to 1; an entry left over from the
        // restart would keep it higher.
        text.enabled = false;
        Assert.False(next.isSubscribedToFonts);
        Assert.Equal(0, next.TrackedFontCount);
        text.enabled = true;
        Assert.Equal(1, next.TrackedFontCount);
    }

    [Fact]
    public void Font_settings_are_clamped_after_loading()
    {
        var data = new HUDFontData { m_FontSize = 500, m_MinSize = -3, m_MaxSize = 20 };
        ((ISerializationCallbackReceiver)data).OnAfterDeserialize();
        // The size is cut from 500 to 300 and the minimum raised from -3 to 0. The maximum of 20
        // may not be below the size, so it rises to the size already clamped, 300 and not 500.
        Assert.Equal((300, 0, 300), (data.m_FontSize, data.m_MinSize, data.m_MaxSize));
        var defaults = HUDFontData.defaultFontData;
        Assert.Equal((null, 14, 10, 40, TextAnchor.UpperLeft, true, 1f), (defaults.m_Font, defaults.m_FontSize, defaults.m_MinSize, defaults.m_MaxSize, defaults.m_Alignment, defaults.m_RichText, defaults.m_LineSpacing));
    }
}
