/*
 * Subscribes one handler per visual state to the button found in Awake; each handler passes its
 * configured level to Apply, the single place that writes the grayscale. OnEnable covers the state
 * already in force, and OnDestroy undoes the subscriptions.
 */
using Engine;

namespace Vorlune;

/// <summary>
/// Sets the grey level of a <see cref="UIGrayscale"/> by the visual state of the <see cref="ButtonEx"/> on its object.
/// Without a grayscale it does nothing. Main thread.
/// </summary>
[RequireComponent(typeof(ButtonEx))]
public sealed class ButtonTransition : MonoBehaviour
{
    public UIGrayscale? gryascale;

    public int normalGray = 255;

    public int highlightedGray = 255;

    public int pressedGray = 255;

    public int disabledGray;

    public ButtonEx? button;

    protected override void Awake()
    {
        button = GetComponent<ButtonEx>();
        if (!Engine.Object.IsAlive(button))
            return;
        button.ToNormalEvent += OnNormal;
        button.ToHighlightedEvent += OnHighlighted;
        button.ToPressedEvent += OnPressed;
        button.ToDisabledEvent += OnDisabled;
    }

    protected override void OnEnable()
    {
        // Only interactable is consulted, so a button enabled again while highlighted or pressed
        // gets normalGray until its next state event.
        if (Engine.Object.IsAlive(button))
            Apply(button.interactable ? normalGray : disabledGray);
    }

    protected override void OnDestroy()
    {
        // A plain null test, unlike the IsAlive checks elsewhere, so the handlers are still
        // removed when the button was destroyed first but its managed object remains.
        if (button is null)
            return;
        button.ToNormalEvent -= OnNormal;
        button.ToHighlightedEvent -= OnHighlighted;
        button.ToPressedEvent -= OnPressed;
        button.ToDisabledEvent -= OnDisabled;
    }

    private void OnNormal() => Apply(normalGray);

    private void OnHighlighted() => Apply(highlightedGray);

    private void OnPressed() => Apply(pressedGray);

    private void OnDisabled() => Apply(disabledGray);

    private void Apply(int level)
    {
        if (Engine.Object.IsAlive(gryascale))
            gryascale.GrayScale = level;
    }
}
