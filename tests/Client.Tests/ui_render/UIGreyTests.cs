/*
 * Checks the two ways in which UIGrey greys graphics. SetIsGrey puts a given material on the
 * graphics below the panel and switches mesh texts to their own grey mode, while SetIsGreyInCurMat
 * works on a copy of the graphic's current material. No frame runs after these calls, so their
 * effect must be visible at once.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender;

[Collection("Engine")]
public sealed class UIGreyTests : IDisposable
{
    private readonly UiOrderScene scene = new();

    public void Dispose() => scene.Dispose();

    private Image Image(string name, Transform parent)
    {
        var image = scene.Child(name, parent).AddComponent<Image>();
        return image;
    }

    [Fact]
    public void Greying_a_panel_spares_effects_tagged_and_layered_objects_and_NoUIGrey_and_restores_defaults()
    {
        var panel = scene.Child("Panel");
        var grey = panel.AddComponent<UIGrey>();
        var plain = Image("Plain", panel.transform);
        var effect = scene.Child("Effect", panel.transform).AddComponent<UIEffect>();
        var tagged = Image("Tagged", panel.transform);
        tagged.gameObject.tag = "UIEffect";
        var onEffectLayer = Image("Layer1", panel.transform);
        onEffectLayer.gameObject.layer = GameLayers.UIEffect1;
        var on3DLayer = Image("Layer3D", panel.transform);
        on3DLayer.gameObject.layer = GameLayers.UI3DEffect;
        var kept = Image("Kept", panel.transform);
        kept.gameObject.AddComponent<NoUIGrey>();
        // An inactive image must be greyed as well, or it would appear in full colour when shown
        // later.
        var hidden = Image("Hidden", panel.transform);
        hidden.gameObject.SetActive(false);
        var material = new Material(Graphic.defaultGraphicMaterial) { name = "grey" };

        // Greying without a material is refused and leaves the state off, while switching off
        // below needs no material.
        grey.SetIsGrey(true, null);
        Assert.False(grey.GetIsGrey());
        grey.SetIsGrey(true, material);

        Assert.True(grey.GetIsGrey());
        Assert.Same(material, plain.material);
        Assert.Same(material, hidden.material);
        foreach (var spared in new Graphic[] { effect, tagged, onEffectLayer, on3DLayer, kept })
            Assert.NotSame(material, spared.material);
        grey.SetIsGrey(false, null);
        // The image had no material of its own, so it goes back to the shared default.
        Assert.Same(Graphic.defaultGraphicMaterial, plain.material);
    }

    [Fact]
    public void Greying_switches_the_mesh_texts_below_to_their_grey_mode()
    {
        var panel = scene.Child("Panel");
        var grey = panel.AddComponent<UIGrey>();
        var text = scene.Child("Text", panel.transform).AddComponent<MeshTextEx>();
        var spared = scene.Child("Spared", panel.transform).AddComponent<MeshTextEx>();
        // NoUIGrey exempts a text from the grey mode just as it exempts an image from the grey
        // material.
        spared.gameObject.AddComponent<NoUIGrey>();

        grey.SetIsGrey(true, new Material(Graphic.defaultGraphicMaterial));

        Assert.True(text.EnableGrey);
        Assert.False(spared.EnableGrey);
    }

    [Fact]
    public void Greying_in_the_current_material_uses_a_keyworded_copy_and_gives_the_original_back()
    {
        var image = scene.Child("Icon").AddComponent<Image>();
        var original = new Material(Graphic.defaultGraphicMaterial) { name = "icon" };
        image.material = original;
        var grey = image.gameObject.AddComponent<UIGrey>();

        grey.SetIsGreyInCurMat(true);
        var copy = image.material;
        // The keyword goes on a separate instance, because setting it on the original would grey
        // whatever else uses that material. Switching off must return the original instance
        // itself, not an equal copy.
        Assert.NotSame(original, copy);
        Assert.Equal("icon(Instance)", copy.name);
        Assert.True(copy.IsKeywordEnabled("ENABLE_UI_GREY"));
        grey.SetIsGreyInCurMat(false);

        Assert.Same(original, image.material);
    }
}
