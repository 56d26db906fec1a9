/*
 * Copies an integer variable into the dropdown's selected index, on binding and again at each
 * change.
 */
using Engine.UI;

namespace Vorlune;

/// <summary>Selects the dropdown entry given by an integer variable (its low 32 bits). Main thread.</summary>
public sealed class UIVariableBindDrapdown : UIVariableBind
{
    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindDrapdown");

    [VariableName(UIVariableType.Integer)]
    public string? valueBind;

    private Dropdown? dropdown;
    private UIVariable? valueVariable;
    private Action? changed;

    /// <summary>
    /// Cached so that Unsubscribe receives the same delegate that Subscribe was given.
    /// </summary>
    private Action Changed => changed ??= Apply;

    public override void BindVariables()
    {
        valueVariable = Subscribe(valueBind, Changed, logger);
        Apply();
    }

    public override void UnbindVariables()
    {
        Unsubscribe(valueVariable, Changed);
        valueVariable = null;
    }

    protected override void Awake()
    {
        base.Awake();
        dropdown ??= GetComponent<Dropdown>();
    }

    private void Apply()
    {
        // Looked up again when missing or destroyed, so Apply does not depend on Awake having run.
        if (!Engine.Object.IsAlive(dropdown))
            dropdown = GetComponent<Dropdown>();
        // An unresolved variable leaves the current selection as it is.
        if (Engine.Object.IsAlive(dropdown) && valueVariable is not null)
            dropdown.value = valueVariable.GetInteger();
    }
}
