/*
 * Checks how UIEffect sorts its renderers and passes alpha, clipping and stencil settings to their
 * materials, and how it behaves under masks and at time scale 0. The Effect helper builds an
 * effect with one mesh renderer per authored order. Some tests call SetOverrideOrder or
 * SetClipRect directly and read the result at once; others go through scene.Frames, which steps
 * the engine and then the group manager. Per-effect settings land on material clones, so tests
 * read them through sharedMaterial and compare instances to tell a clone from the authored
 * material.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender;

[Collection("Engine")]
public sealed class UIEffectTests : IDisposable
{
    private static readonly int AlphaMultiplier = Shader.PropertyToID("_AlphaMultiplier");
    private readonly UiOrderScene scene = new();

    public void Dispose() => scene.Dispose();

    private static Material ParticleMaterial() => new(Graphic.defaultGraphicMaterial);

    /// <summary>
    /// The object stays inactive while its renderers and component are added, so the callback's
    /// settings are in place before the effect is first enabled. Renderers come back in the
    /// sequence of the authored array, which lets a test tell by index which order each one started
    /// with.
    /// </summary>
    private (UIEffect effect, MeshRenderer[] renderers) Effect(string name, int[] authored, Transform? parent = null, Action<UIEffect>? configure = null)
    {
        var go = scene.Child(name, parent);
        go.SetActive(false);
        var renderers = authored.Select((order, i) => UiOrderScene.MeshChild(go.transform, "r" + i, order, ParticleMaterial())).ToArray();
        var effect = go.AddComponent<UIEffect>();
        configure?.Invoke(effect);
        go.SetActive(true);
        return (effect, renderers);
    }

    /// <summary>
    /// Authored orders 0, 5, 0 hold two distinct values, so they need two neighbouring orders: 101
    /// and 102, or 104 and 105 with an offset of 3. At 158, right below the limit of 159, the three
    /// share one order. The reported increment stays 1 in these cases, so the offset does not push
    /// later items up.
    /// </summary>
    [Theory]
    [InlineData(101, 159, 0, new[] { 101, 101, 102 }, 1)]
    [InlineData(101, 159, 3, new[] { 104, 104, 105 }, 1)]
    [InlineData(158, 159, 0, new[] { 158, 158, 158 }, 1)]
    public void Renderers_collapse_onto_consecutive_orders_of_the_slot(int order, int maxOrder, int offset, int[] expected, int expectedInc)
    {
        var (effect, renderers) = Effect("Fx", [0, 5, 0], configure: e => e.orderOffset = offset);

        effect.SetOverrideOrder(order, 60, maxOrder, out var inc);

        Assert.Equal(expected, renderers.Select(r => r.sortingOrder).OrderBy(o => o));
        // The sorted comparison above ignores which renderer got which order, so this line checks
        // that the two authored at 0 stay together.
        Assert.Equal(renderers[0].sortingOrder, renderers[2].sortingOrder);
        Assert.Equal(expectedInc, inc);
        Assert.All(renderers, r => Assert.Equal(18, r.gameObject.layer));
    }

    [Fact]
    public void Pinned_to_a_canvas_at_200_with_offset_2_every_renderer_stands_at_202_at_once_and_after_refresh()
    {
        var pin = UiOrderScene.NewRootCanvas("PinTarget", 200);
        var (effect, renderers) = Effect("Fx", [0, 5]);
        var next = scene.Child("Next").AddComponent<OrderProbe>();
        UiOrderScene.Mgr.AddToGroup(next);

        // The pin takes effect inside the call, before any frame: 200 + 2 = 202 for both
        // renderers, whatever their authored orders.
        effect.CheckDepCanvasOrder("PinTarget", 2);
        Assert.All(renderers, r => Assert.Equal(202, r.sortingOrder));
        scene.Frames();

        Assert.All(renderers, r => Assert.Equal(202, r.sortingOrder));
        // The pinned effect still uses up order 101 in its own group, so the next item gets 102.
        Assert.Equal(102, next.order);
        effect.CheckDepCanvasOrder("", 2);
        Assert.Equal(-1, effect.OrderDepCanvas);
        Assert.NotNull(pin);
    }

    [Fact]
    public void A_canvas_group_at_half_alpha_sets_the_multiplier_on_clones_and_full_alpha_gives_the_shared_materials_back()
    {
        var panel = scene.Child("Panel");
        var group = panel.AddComponent<CanvasGroup>();
        var (effect, renderers) = Effect("Fx", [0], panel.transform);
        // Kept from before the alpha changes, so that the test can later recognise the very same
        // instance.
        var shared = renderers[0].sharedMaterial;

        group.alpha = 0.5f;
        scene.Frames();
        Assert.NotSame(shared, renderers[0].sharedMaterial);
        Assert.Equal(0.5f, renderers[0].sharedMaterial!.GetFloat(AlphaMultiplier));

        group.alpha = 1f;
        scene.Frames();
        // At full alpha no multiplier is needed, so the renderer must hold the authored instance
        // again and not a clone set to 1.
        Assert.Same(shared, renderers[0].sharedMaterial);
        Assert.Equal(1f, effect.CanvasGroupAlpha);
    }

    [Fact]
    public void A_clip_rectangle_goes_to_clones_in_world_space_and_an_invalid_one_switches_it_off()
    {
        var (effect, renderers) = Effect("Fx", [0]);

        effect.SetClipRect(new Rect(-10f, -20f, 30f, 40f), true);
        var clone = renderers[0].sharedMaterial!;
        Assert.Equal(1f, clone.GetFloat(ShaderProperty.EnableClipRect));
        // Corners (x, y) and (x + width, y + height) of the root canvas's space, in world space.
        var min = scene.Root.transform.TransformPoint(new Vector3(-10f, -20f, 0f));
        var max = scene.Root.transform.TransformPoint(new Vector3(20f, 20f, 0f));
        Assert.Equal(new Vector4(min.X, min.Y, max.X, max.Y), clone.GetVector(ShaderProperty.ClipRect));

        effect.SetClipRect(default, false);
        Assert.Equal(0f, renderers[0].sharedMaterial!.GetFloat(ShaderProperty.EnableClipRect));
        // The flag stays set after an invalid rectangle; the material's own switch is what turns
        // the clipping off.
        Assert.True(effect.IsCliped);
    }

    [Fact]
    public void Two_mask_supporting_effects_share_one_clear_mask_which_goes_with_the_last()
    {
        var maskObject = scene.Child("Mask");
        maskObject.AddComponent<Image>();
        maskObject.AddComponent<Mask>();
        var (first, _) = Effect("A", [0], maskObject.transform, e => e.SetIsSupportMask(true));
        var (second, _) = Effect("B", [0], maskObject.transform, e => e.SetIsSupportMask(true));
        scene.Frames();

        // Inactive objects are included in the search, so a second clear mask that was merely
        // hidden would also be counted.
        Assert.Single(maskObject.GetComponentsInChildren<ClearMaskGraphic>(true));
        Assert.Equal("ClearMask", maskObject.GetComponentInChildren<ClearMaskGraphic>(true)!.name);
        // The clear mask has to outlive the first effect because the second still needs it. A
        // frame runs after each deactivation, before the count is checked.
        first.gameObject.SetActive(false);
        scene.Frames();
        Assert.Single(maskObject.GetComponentsInChildren<ClearMaskGraphic>(true));
        second.gameObject.SetActive(false);
        scene.Frames();
        Assert.Empty(maskObject.GetComponentsInChildren<ClearMaskGraphic>(true));
    }

    [Fact]
    public void At_time_scale_0_an_effect_that_ignores_it_keeps_its_particles_moving_in_real_time()
    {
        var go = scene.Child("Sparks");
        go.SetActive(false);
        var fx = new GameObject("fx");
        fx.transform.SetParent(go.transform, false);
        var system = fx.AddComponent<ParticleSystem>();
        var main = system.main;
        main.startLifetime = new ParticleSystem.MinMaxCurve(5f);
        main.startSpeed = new ParticleSystem.MinMaxCurve(1f);
        var emission = system.emission;
        emission.rateOverTime = new ParticleSystem.MinMaxCurve(30f);
        // A control system without a UIEffect: it must stay at 0 particles, which shows that the
        // time scale really stops ordinary systems.
        var frozenObject = new GameObject("frozen");
        frozenObject.transform.SetParent(scene.Root.transform, false);
        var frozen = frozenObject.AddComponent<ParticleSystem>();
        var frozenEmission = frozen.emission;
        frozenEmission.rateOverTime = new ParticleSystem.MinMaxCurve(30f);
        go.AddComponent<UIEffect>().IsIgnoreTimeScale = true;
        go.SetActive(true);
        system.Play();
        frozen.Play();
        var previous = Time.timeScale;
        // The time scale is global, so it is restored even if stepping throws; otherwise later
        // tests would run frozen.
        Time.timeScale = 0f;
        try
        {
            scene.Host.Step(30);
        }
        finally
        {
            Time.timeScale = previous;
        }

        // At 30 particles per second and a lifetime of 5 seconds, the count follows the unscaled
        // time that passes, so a range is checked and not an exact number.
        Assert.InRange(system.particleCount, 5, 40);
        Assert.Equal(0, frozen.particleCount);
    }

    [Fact]
    public void Under_a_stencil_mask_the_clones_take_the_masks_stencil_test_and_the_mask_leaves_its_clearing_to_the_clear_mask()
    {
        var maskObject = scene.Child("Mask");
        var maskImage = maskObject.AddComponent<Image>();
        maskObject.AddComponent<Mask>();
        var (effect, renderers) = Effect("Fx", [0], maskObject.transform, e => e.SetIsSupportMask(true));
        scene.Frames(3);

        var clone = renderers[0].sharedMaterial!;
        Assert.True(effect.IsMasked);
        Assert.Equal((3f, 1f), (clone.GetFloat(ShaderProperty.StencilComp), clone.GetFloat(ShaderProperty.Stencil)));
        // With no pop material or pop instruction, the mask's own image does not reset the stencil
        // after its children, which leaves that step to the clear mask.
        Assert.Equal(0, maskImage.canvasRenderer.popMaterialCount);
        Assert.False(maskImage.canvasRenderer.hasPopInstruction);

        // Switching the effect off and on drops its masked state at once, before another frame can
        // look for the mask again.
        effect.gameObject.SetActive(false);
        effect.gameObject.SetActive(true);
        Assert.False(effect.IsMasked);
    }

    [Fact]
    public void A_stencil_component_writes_its_settings_to_the_clones_for_twenty_frames()
    {
        var (effect, renderers) = Effect("Fx", [0]);
        var stencil = effect.gameObject.AddComponent<UIEffectStencil>();
        stencil.stencil = 2f;
        stencil.stencilComp = 3f;
        // The component was enabled as soon as it was added, before its values were set. Switching
        // it off and on makes it apply 2 and 3 immediately.
        stencil.enabled = false;
        stencil.enabled = true;
        Assert.Equal(2f, renderers[0].sharedMaterial!.GetFloat(ShaderProperty.Stencil));

        // Overwriting the value by hand shows the repeated writing: within the window the
        // component puts 2 back.
        renderers[0].sharedMaterial!.SetFloat(ShaderProperty.Stencil, 0f);
        scene.Host.Step(5);
        Assert.Equal(2f, renderers[0].sharedMaterial!.GetFloat(ShaderProperty.Stencil));
        // By now 25 frames have passed, which is beyond the twenty-frame window, so the next
        // overwrite to 0 stays. The comparison value was not overwritten and remains 3.
        scene.Host.Step(20);
        renderers[0].sharedMaterial!.SetFloat(ShaderProperty.Stencil, 0f);
        scene.Host.Step(5);

        Assert.Equal(0f, renderers[0].sharedMaterial!.GetFloat(ShaderProperty.Stencil));
        Assert.Equal(3f, renderers[0].sharedMaterial!.GetFloat(ShaderProperty.StencilComp));
    }
}
