using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>Makes controls interactable by the toggle on its object: <see cref="actives"/> while on, <see cref="deactives"/> while off. Main thread.</summary>
public sealed class ToggleInteractable : ToggleCompanion
{
    public Selectable?[] actives = [];

    public Selectable?[] deactives = [];

    protected override void Apply(bool isOn)
    {
        foreach (var control in actives)
        {
            if (Engine.Object.IsAlive(control))
                control.interactable = isOn;
        }
        foreach (var control in deactives)
        {
            if (Engine.Object.IsAlive(control))
                control.interactable = !isOn;
        }
    }
}
