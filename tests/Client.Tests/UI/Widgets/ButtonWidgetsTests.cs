/*
 * Checks the extended button, its grayscale transition and the activator that flips objects on a
 * click. Pointer handlers are called directly on the component, so no input system or frame step
 * is involved and results can be read right after each call. Companions are added while their
 * object is inactive and get their fields before it is activated, because they read them and
 * subscribe to the button or toggle on waking. Results are read from recorded events, gray levels
 * and active flags.
 */
using System.Numerics;
using Client.Tests.UI.Extensions;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Vorlune;

namespace Client.Tests.UI.Widgets;

/// <summary>
/// Classes of one collection do not run in parallel, which keeps engine tests from running over
/// each other.
/// </summary>
[Collection("Engine")]
public sealed class ButtonWidgetsTests : IDisposable
{
    private readonly UiScene ui = new();

    public void Dispose() => ui.Dispose();

    private static PointerEventData Left() => new(null) { button = PointerEventData.InputButton.Left };

    /// <summary>A button with its transition on an inactive object, so saved fields are set before it wakes.</summary>
    private (ButtonEx Button, ButtonTransition Transition, UIGrayscale Grey) GreyButton(bool interactable)
    {
        var image = ui.Add<Image>("Button", new Vector2(100f, 40f));
        image.gameObject.SetActive(false);
        var grey = image.gameObject.AddComponent<UIGrayscale>();
        var button = image.gameObject.AddComponent<ButtonEx>();
        button.interactable = interactable;
        var transition = image.gameObject.AddComponent<ButtonTransition>();
        transition.gryascale = grey;
        // Four different levels, so that a gray value read later identifies the state that set it.
        transition.normalGray = 10;
        transition.highlightedGray = 20;
        transition.pressedGray = 30;
        transition.disabledGray = 40;
        image.gameObject.SetActive(true);
        return (button, transition, grey);
    }

    [Fact]
    public void States_raise_their_events_after_the_transition_and_selected_raises_none()
    {
        var image = ui.Add<Image>("Button", new Vector2(100f, 40f));
        var button = image.gameObject.AddComponent<ButtonEx>();
        button.targetGraphic = image;
        var lit = Sprite.Create(new Texture2D(4, 4), new Rect(0f, 0f, 4f, 4f), new Vector2(0.5f, 0.5f));
        button.transition = Selectable.Transition.SpriteSwap;
        button.spriteState = new SpriteState { highlightedSprite = lit };
        var seen = new List<string>();
        button.ToNormalEvent += () => seen.Add("normal");
        // The handler looks at the image while the event is being raised. True means the sprite
        // was already swapped, so the visual change comes before the event.
        button.ToHighlightedEvent += () => seen.Add("highlighted:" + ReferenceEquals(image.overrideSprite, lit));
        button.ToPressedEvent += () => seen.Add("pressed");
        button.ToDisabledEvent += () => seen.Add("disabled");

        button.OnPointerEnter(Left());
        button.OnPointerDown(Left());
        // Releasing with the pointer still inside goes back to highlighted, and only the exit
        // brings normal.
        button.OnPointerUp(Left());
        button.OnPointerExit(Left());
        // Splits the record: whatever OnSelect added would stand between this mark and "disabled".
        seen.Add("|");
        button.OnSelect(new BaseEventData(null));
        button.interactable = false;

        Assert.Equal(["highlighted:True", "pressed", "highlighted:True", "normal", "|", "disabled"], seen);
    }

    [Fact]
    public void Transition_follows_the_states_and_starts_disabled_on_a_non_interactable_button()
    {
        var (button, _, grey) = GreyButton(interactable: true);
        Assert.Equal(10, grey.GrayScale);
        button.OnPointerEnter(Left());
        Assert.Equal(20, grey.GrayScale);
        button.OnPointerDown(Left());
        Assert.Equal(30, grey.GrayScale);
        // Disabling wins over the press that is still held, so the level goes from 30 to 40.
        button.interactable = false;
        Assert.Equal(40, grey.GrayScale);

        // No state changes after waking here, so 40 must come from the state the button starts in.
        var (_, _, other) = GreyButton(interactable: false);
        Assert.Equal(40, other.GrayScale);
    }

    [Fact]
    public void Transition_without_a_grayscale_does_nothing_and_destroy_unsubscribes()
    {
        var (button, transition, grey) = GreyButton(interactable: true);
        // The transition stays subscribed but has nothing to write to, so the level keeps its 10
        // and no exception is thrown.
        transition.gryascale = null;
        button.OnPointerEnter(Left());
        Assert.Equal(10, grey.GrayScale);

        // The grayscale is put back first. A handler left behind would then write 30 on the press,
        // so an unchanged 10 proves the unsubscription.
        transition.gryascale = grey;
        // The component is destroyed within the call, with no frame step needed before the next
        // press.
        Engine.Object.DestroyImmediate(transition);
        button.OnPointerDown(Left());
        Assert.Equal(10, grey.GrayScale);
    }

    [Fact]
    public void Activator_flips_its_objects_on_each_click()
    {
        var button = ui.Add<Button>("Button", new Vector2(100f, 40f));
        var shown = new GameObject("shown");
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        button.gameObject.SetActive(false);
        var activator = button.gameObject.AddComponent<ButtonActivator>();
        // The null entry stands for an empty slot and must be skipped without an exception.
        activator.objects = [shown, hidden, null];
        button.gameObject.SetActive(true);

        button.OnPointerClick(Left());
        // Each object is inverted from its own state, so the two swap and a second click brings
        // them back.
        Assert.Equal((false, true), (shown.activeSelf, hidden.activeSelf));
        button.OnPointerClick(Left());
        Assert.Equal((true, false), (shown.activeSelf, hidden.activeSelf));
        // The test never assigns this field; the activator finds the button on its own object.
        Assert.Same(button, activator.button);
    }

    [Fact]
    public void Activator_on_a_toggle_flips_only_when_it_turns_on()
    {
        var toggle = ui.Add<Toggle>("Toggle", new Vector2(40f, 40f));
        var target = new GameObject("target");
        toggle.gameObject.SetActive(false);
        var activator = toggle.gameObject.AddComponent<ButtonActivator>();
        activator.objects = [target];
        // Switched off while still inactive, so the first change the activator hears is a turn to
        // on.
        toggle.isOn = false;
        toggle.gameObject.SetActive(true);

        toggle.isOn = true;
        Assert.False(target.activeSelf);
        // Turning off must leave the target alone. If it flipped here too, the target would be on
        // again after each full cycle.
        toggle.isOn = false;
        Assert.False(target.activeSelf);
        toggle.isOn = true;
        Assert.True(target.activeSelf);
        Assert.Same(toggle, activator.toggle);
    }
}
