using Engine;

namespace Vorlune;

/// <summary>
/// Base of the components that show view variables in widgets. A binding binds once, from whichever comes first:
/// its table's subtree walk or its own creation; it unbinds when destroyed. Main thread.
/// </summary>
public abstract class UIVariableBind : MonoBehaviour
{
    /// <summary>The table to bind to; when empty, the nearest table above, active or not.</summary>
    public UIVariableTable? variableTable;

    /// <summary>True from <see cref="Initialize"/> until the component is destroyed.</summary>
    public bool binded;

    /// <summary>The table in use.</summary>
    public UIVariableTable? VariableTable { get; private set; }

    /// <summary>Looks up this binding's variables, subscribes to them and applies their values once.</summary>
    public abstract void BindVariables();

    /// <summary>Removes exactly the handlers <see cref="BindVariables"/> added and forgets the variables.</summary>
    public abstract void UnbindVariables();

    /// <summary>Binds once; later calls do nothing.</summary>
    internal void Initialize()
    {
        if (binded)
            return;
        binded = true;
        RefreshVariableTable();
        BindVariables();
    }

    /// <summary>Finds the table when none is set (or it was destroyed); a table once found stays in use.</summary>
    public void RefreshVariableTable()
    {
        if (!Engine.Object.IsAlive(variableTable))
            variableTable = this.GetComponentInParentHard<UIVariableTable>();
        VariableTable = Engine.Object.IsAlive(variableTable) ? variableTable : null;
    }

    /// <summary>The table's variable, or null for an empty name or without a table.</summary>
    public UIVariable? FindVariable(string? name)
    {
        if (string.IsNullOrEmpty(name) || !Engine.Object.IsAlive(VariableTable))
            return null;
        return VariableTable.FindVariable(name);
    }

    protected override void Awake() => Initialize();

    protected override void OnDestroy()
    {
        UnbindVariables();
        binded = false;
    }

    /// <summary>
    /// The variable named <paramref name="variableName"/> with <paramref name="handler"/> on both of its events, or null,
    /// warned through <paramref name="logger"/>, when the table lacks it; null silently for an empty name.
    /// </summary>
    protected UIVariable? Subscribe(string? variableName, Action handler, Logger logger) => Subscribe(variableName, handler, handler, logger);

    /// <inheritdoc cref="Subscribe(string?, Action, Logger)"/>
    protected UIVariable? Subscribe(string? variableName, Action onInitialized, Action onChanged, Logger logger)
    {
        if (string.IsNullOrEmpty(variableName))
            return null;
        var variable = FindVariable(variableName);
        if (variable is null)
        {
            logger.LogWarning("{0} can not find a variable {1}", name, variableName);
            return null;
        }
        variable.OnValueInitialized += onInitialized;
        variable.OnValueChanged += onChanged;
        return variable;
    }

    /// <summary>Takes <paramref name="handler"/> off both events of <paramref name="variable"/>, when there is one.</summary>
    protected static void Unsubscribe(UIVariable? variable, Action handler) => Unsubscribe(variable, handler, handler);

    /// <inheritdoc cref="Unsubscribe(UIVariable?, Action)"/>
    protected static void Unsubscribe(UIVariable? variable, Action onInitialized, Action onChanged)
    {
        if (variable is null)
            return;
        variable.OnValueInitialized -= onInitialized;
        variable.OnValueChanged -= onChanged;
    }
}
