namespace Vorlune;

/// <summary>Names an asset variable for the attach loaders; it only subscribes and reports a missing variable. Main thread.</summary>
public sealed class UIVariableBindAttach : UIVariableBind
{
    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindAttach");

    [VariableName(UIVariableType.Asset)]
    public string? assetBind;

    private UIVariable? assetVariable;
    private Action? changed;

    private Action Changed => changed ??= static () => { };

    public override void BindVariables() => assetVariable = Subscribe(assetBind, Changed, logger);

    public override void UnbindVariables()
    {
        Unsubscribe(assetVariable, Changed);
        assetVariable = null;
    }
}
