/*
 * Checks the components that follow a toggle: activators, interactable lists, sprites, colors and
 * an animator parameter. A helper adds the companion to an inactive toggle, fills its fields and
 * activates it, so that the companion starts from complete data. Tests then change isOn and read
 * the result, at once for instant changes or after scene steps for timed ones. The timings rest on
 * a step of 0.1 seconds: a 0.2 second color change is half done after one.
 */
using System.Numerics;
using Client.Tests.UI.Extensions;
using Engine;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class ToggleWidgetsTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>A toggle on an inactive object with <typeparamref name="T"/> set up by <paramref name="setUp"/>, then woken.</summary>
    private (Toggle Toggle, T Companion) With<T>(bool isOn, Action<T> setUp) where T : Component
    {
        var toggle = ui.Add<Toggle>("Toggle", new Vector2(40f, 40f));
        toggle.gameObject.SetActive(false);
        // Set before the companion exists, so what it shows on waking comes from reading the
        // state, not from a change event.
        toggle.isOn = isOn;
        var companion = toggle.gameObject.AddComponent<T>();
        // The fields must be filled before the activation below, since the companion reads them
        // when it wakes.
        setUp(companion);
        toggle.gameObject.SetActive(true);
        return (toggle, companion);
    }

    private static GameObject Child(string name, bool active, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
            go.transform.SetParent(parent, false);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void Activator_applies_each_list_and_keeps_an_actives_only_object_on()
    {
        GameObject on = Child("on", false), off = Child("off", true), onlyOn = Child("onlyOn", false), onlyOff = Child("onlyOff", true);
        var (toggle, _) = With<ToggleActivator>(false, a =>
        {
            a.actives = [on];
            a.deactives = [off];
            a.activesOnly = [onlyOn];
            a.deactivesOnly = [onlyOff];
        });
        ui.Step();
        // With the toggle off, the first list is off and the second on. The activesOnly object is
        // left as it was, while the deactivesOnly object is switched off.
        Assert.Equal((false, true, false, false), (on.activeSelf, off.activeSelf, onlyOn.activeSelf, onlyOff.activeSelf));

        toggle.isOn = true;
        Assert.Equal((true, false, true, false), (on.activeSelf, off.activeSelf, onlyOn.activeSelf, onlyOff.activeSelf));
        // Switched on by hand to give the next turn to off something to do. That turn switches it
        // off again but leaves the activesOnly object on.
        onlyOff.SetActive(true);
        toggle.isOn = false;
        Assert.Equal((false, true, true, false), (on.activeSelf, off.activeSelf, onlyOn.activeSelf, onlyOff.activeSelf));
    }

    [Fact]
    public void Activator_fades_a_canvas_group_then_sets_the_state_and_goes_at_once_without_one()
    {
        var faded = Child("faded", true, ui.Canvas.transform);
        // The group is what makes a fade possible; the other object has none and is switched
        // directly.
        var group = faded.AddComponent<CanvasGroup>();
        var plain = Child("plain", true);
        var (toggle, _) = With<ToggleActivator>(true, a =>
        {
            a.actives = [faded, plain];
            a.transitionMode = ToggleActivator.TransitionModeEnum.Fade;
            a.transitionTime = 0.3f;
        });
        ui.Step();

        toggle.isOn = false;
        Assert.False(plain.activeSelf);
        // Has to stay active while it fades, or the fade could not be seen.
        Assert.True(faded.activeSelf);
        ui.Step();
        // One step of 0.1 out of 0.3 seconds leaves 1 - 1/3, about 0.67.
        Assert.InRange(group.alpha, 0.6f, 0.7f);
        // Four steps in total make 0.4 seconds, past the end of the fade, and only then is the
        // object switched off.
        ui.Step(3);
        Assert.False(faded.activeSelf);
        Assert.Equal(0f, group.alpha, 3);

        // In this direction the order is reversed: the object is activated first and then fades
        // in.
        toggle.isOn = true;
        Assert.True(faded.activeSelf);
        ui.Step(4);
        Assert.Equal(1f, group.alpha, 3);
        Assert.True(faded.activeSelf);
    }

    [Fact]
    public void Interactable_sets_both_lists_by_the_state()
    {
        var a = ui.Add<Button>("a", new Vector2(10f, 10f));
        var b = ui.Add<Button>("b", new Vector2(10f, 10f));
        var (toggle, _) = With<ToggleInteractable>(true, t =>
        {
            t.actives = [a];
            // The null entry must be passed over, both on waking and on a change.
            t.deactives = [b, null];
        });
        // No step is needed: the lists are applied as the object wakes.
        Assert.Equal((true, false), (a.interactable, b.interactable));
        toggle.isOn = false;
        Assert.Equal((false, true), (a.interactable, b.interactable));
    }

    [Fact]
    public void Sprite_swaps_and_restores_the_images_own_sprite()
    {
        var own = Sprite.Create(new Texture2D(4, 4), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        var lit = Sprite.Create(new Texture2D(4, 4), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        var image = ui.Add<Image>("icon", new Vector2(10f, 10f));
        image.sprite = own;
        var (toggle, sprite) = With<ToggleSprite>(false, s =>
        {
            s.image = image;
            s.toggledSprite = lit;
        });
        // The image's own sprite is remembered on waking, before any swap, and is what turning off
        // restores.
        Assert.Same(own, sprite.origin);
        toggle.isOn = true;
        Assert.Same(lit, image.sprite);
        toggle.isOn = false;
        Assert.Same(own, image.sprite);

        // Without an image the component has nothing to change. Waking in the on state and turning
        // off must simply not throw.
        var (bare, _) = With<ToggleSprite>(true, s => s.toggledSprite = lit);
        bare.isOn = false;
    }

#pragma warning disable CS0618 // the older component is still placed by templates
    [Fact]
    public void Older_sprite_uses_the_image_of_the_target_graphic()
    {
        var own = Sprite.Create(new Texture2D(4, 4), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        var lit = Sprite.Create(new Texture2D(4, 4), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        var background = ui.Add<Image>("bg", new Vector2(10f, 10f));
        background.sprite = own;
        // This toggle has no target graphic, so the component finds no image and the background
        // keeps its sprite.
        var (bare, unbound) = With<UIToggleSprite>(true, s => s.toggledSprite = lit);
        Assert.Null(unbound.image);
        bare.isOn = false;
        Assert.Same(own, background.sprite);

        var toggle = ui.Add<Toggle>("T", new Vector2(10f, 10f));
        toggle.gameObject.SetActive(false);
        // Must be set before the activation, because the component takes its image from the target
        // graphic on waking.
        toggle.targetGraphic = background;
        toggle.isOn = true;
        var older = toggle.gameObject.AddComponent<UIToggleSprite>();
        older.toggledSprite = lit;
        toggle.gameObject.SetActive(true);
        Assert.Same(background, older.image);
        Assert.Same(lit, background.sprite);
        toggle.isOn = false;
        Assert.Same(own, background.sprite);

        // An object without a toggle: the component wakes at once, since the object is active, and
        // leaves the field null.
        var lone = new GameObject("lone").AddComponent<UIToggleSprite>();
        Assert.Null(lone.toggle);
    }
#pragma warning restore CS0618

    [Fact]
    public void Color_transits_and_hides_a_transparent_graphic_when_off()
    {
        var image = ui.Add<Image>("mark", new Vector2(10f, 10f));
        // The image's own color serves as the off color. Its alpha is 0, which is the case in
        // which the graphic gets disabled.
        image.color = new Color(1f, 1f, 1f, 0f);
        var (toggle, color) = With<ToggleColor>(false, c =>
        {
            c.graphic = image;
            c.toggledColor = new Color(1f, 0f, 0f, 1f);
            c.transitTime = 0.2f;
        });
        ui.Step(3);
        Assert.False(image.enabled);

        toggle.isOn = true;
        // Enabled as soon as the change starts, while alpha is still near 0, so that the fade in
        // is visible.
        Assert.True(image.enabled);
        ui.Step();
        // 0.1 of 0.2 seconds takes alpha from 0 to 0.5.
        Assert.Equal(0.5f, image.color.a, 3);
        ui.Step(2);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.color);

        toggle.isOn = false;
        ui.Step();
        // Hiding waits until the color has become fully transparent.
        Assert.True(image.enabled);
        ui.Step(2);
        Assert.False(image.enabled);
        Assert.Equal(0f, image.color.a);

        // With no transition time the final color and the enabled flag are set within the
        // assignment, so no steps follow.
        color.transitTime = 0f;
        toggle.isOn = true;
        Assert.Equal((true, 1f), (image.enabled, image.color.a));
        toggle.isOn = false;
        Assert.False(image.enabled);
    }

    [Fact]
    public void Color_without_autohide_keeps_the_graphic_shown()
    {
        var image = ui.Add<Image>("mark", new Vector2(10f, 10f));
        image.color = new Color(1f, 1f, 1f, 0f);
        var (toggle, _) = With<ToggleColor>(true, c =>
        {
            c.graphic = image;
            c.transitTime = 0f;
            // Alpha still reaches 0, but the graphic stays enabled.
            c.autoHide = false;
        });
        toggle.isOn = false;
        Assert.True(image.enabled);
        Assert.Equal(0f, image.color.a);
    }

    [Fact]
    public void Animator_waits_for_an_active_animator_and_takes_the_state_of_that_moment()
    {
        // Kept inactive so that the animator is not initialized when the toggle wakes.
        var holder = Child("anim", false);
        var animator = holder.AddComponent<Animator>();
        // The controller must declare the bool "on", the parameter that the companion writes and
        // the test reads.
        animator.runtimeAnimatorController = new AnimatorController
        {
            parameters = [new AnimatorControllerParameter { name = "on", type = AnimatorControllerParameterType.Bool }],
            layers = [new AnimatorControllerLayer { name = "Base", states = [new AnimatorState { name = "idle" }] }],
        };
        var (toggle, _) = With<ToggleAnimator>(false, t =>
        {
            t.animator = animator;
            t.stateName = "on";
        });
        ui.Step();
        // Changes the state without an event, so the companion can only learn of it by reading the
        // toggle when the animator becomes ready.
        toggle.SetIsOnWithoutNotify(true);
        ui.Step();

        holder.SetActive(true);
        Assert.True(animator.isInitialized);
        // The animator is ready but nothing is written yet: the waiting companion acts in the next
        // step.
        Assert.False(animator.GetBool("on"));
        ui.Step();
        Assert.True(animator.GetBool("on"));

        // Once the animator is initialized a change is passed on directly, without a step.
        toggle.isOn = false;
        Assert.False(animator.GetBool("on"));
    }
}
