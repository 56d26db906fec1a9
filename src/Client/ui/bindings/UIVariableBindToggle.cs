using Engine.UI;

namespace Vorlune;

/// <summary>Turns the toggle on its object on while the boolean holds. Main thread.</summary>
public sealed class UIVariableBindToggle : UIVariableBindBool
{
    private Toggle? toggle;

    public override void OnValueChanged()
    {
        if (!Engine.Object.IsAlive(toggle))
            toggle = GetComponent<Toggle>();
        if (Engine.Object.IsAlive(toggle))
            toggle.isOn = GetResult();
    }
}
