using Engine.UI;

namespace Vorlune;

/// <summary>Makes the control on its object interactable while the boolean holds. Main thread.</summary>
public sealed class UIVariableBindInteractable : UIVariableBindBool
{
    private Selectable? selectable;

    public override void OnValueChanged()
    {
        if (!Engine.Object.IsAlive(selectable))
            selectable = GetComponent<Selectable>();
        if (Engine.Object.IsAlive(selectable))
            selectable.interactable = GetResult();
    }
}
