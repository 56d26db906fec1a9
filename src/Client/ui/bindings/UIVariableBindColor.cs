using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>Colours the graphic on its object (and its shadow) by the boolean. Main thread.</summary>
public sealed class UIVariableBindColor : UIVariableBindBool
{
    public Color enabledColor = new(1f, 1f, 1f, 1f);

    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    private Graphic? graphic;
    private Shadow? shadow;
    private Color shadowColor;
    private bool widgetsLooked;

    public override void OnValueChanged()
    {
        if (!widgetsLooked)
        {
            graphic = GetComponent<Graphic>();
            shadow = GetComponent<Shadow>();
            // The designed shadow colour is what the true state shows.
            if (shadow is not null)
                shadowColor = shadow.effectColor;
            widgetsLooked = true;
        }
        var result = GetResult();
        if (Engine.Object.IsAlive(graphic))
            graphic.color = result ? enabledColor : disabledColor;
        if (Engine.Object.IsAlive(shadow))
            shadow.effectColor = result ? shadowColor : disabledColor;
    }
}
