/*
 * Passes a string variable to the image loader beside it, on binding and again at each change.
 */
namespace Vorlune;

/// <summary>Gives a string variable to the <see cref="LoadRawImageURL"/> on its object as its location. Main thread.</summary>
public sealed class UIVariableBindRawImageURL : UIVariableBind
{
    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindRawImageURL");

    [VariableName(UIVariableType.String)]
    public string? urlBind;

    private LoadRawImageURL? loadRawImage;
    private UIVariable? urlVariable;
    private Action? changed;

    /// <summary>
    /// One cached delegate serves both Subscribe and Unsubscribe.
    /// </summary>
    private Action Changed => changed ??= Apply;

    public override void BindVariables()
    {
        urlVariable = Subscribe(urlBind, Changed, logger);
        Apply();
    }

    public override void UnbindVariables()
    {
        Unsubscribe(urlVariable, Changed);
        urlVariable = null;
    }

    private void Apply()
    {
        // The loader is fetched on first use and again if it was destroyed.
        if (!Engine.Object.IsAlive(loadRawImage))
            loadRawImage = GetComponent<LoadRawImageURL>();
        // A null string is passed as empty, while an unresolved variable leaves the loader's URL
        // untouched.
        if (Engine.Object.IsAlive(loadRawImage) && urlVariable is not null)
            loadRawImage.URL = urlVariable.GetString() ?? string.Empty;
    }
}
