using System.Globalization;
using Engine;
using Engine.UI;

namespace Vorlune;

/// <summary>
/// Writes variables into the text on its object through a composite format ("HP {0}/{1}"); without a format, the
/// first variable's value as text. Booleans print "True"/"False", floats with up to seven significant digits, assets
/// as "bundle: asset"; an unresolved variable prints nothing. A malformed format leaves the text and logs. Main thread.
/// </summary>
public sealed class UIVariableBindText : UIVariableBind
{
    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindText");

    [TextArea]
    public string? format;

    [VariableName(UIVariableType.Boolean, UIVariableType.Integer, UIVariableType.Float, UIVariableType.String)]
    public string[]? paramBinds;

    private Text? text;
    private UIVariable?[]? paramVariables;
    private object?[]? arguments;
    private Action? changed;

    private Action Changed => changed ??= Apply;

    /// <summary>The format; writing a different one applies it at once.</summary>
    public string? Format
    {
        get => format;
        set
        {
            if (string.Equals(format, value, StringComparison.Ordinal))
                return;
            format = value;
            Apply();
        }
    }

    public override void BindVariables()
    {
        if (paramBinds is null || paramBinds.Length == 0)
            return;
        paramVariables = new UIVariable?[paramBinds.Length];
        for (var i = 0; i < paramBinds.Length; i++)
            paramVariables[i] = Subscribe(paramBinds[i], Changed, logger);
        Apply();
    }

    public override void UnbindVariables()
    {
        if (paramVariables is null)
            return;
        foreach (var variable in paramVariables)
            Unsubscribe(variable, Changed);
        paramVariables = null;
    }

    protected override void Awake()
    {
        base.Awake();
        text ??= GetComponent<Text>();
    }

    private void Apply()
    {
        if (!Engine.Object.IsAlive(text))
            text = GetComponent<Text>();
        if (!Engine.Object.IsAlive(text) || paramBinds is null || paramBinds.Length == 0 || paramVariables is null)
            return;
        if (string.IsNullOrEmpty(format))
        {
            if (paramVariables.Length > 0 && paramVariables[0]?.ValueObject is { } value)
                text.text = TextOf(value);
            return;
        }
        if (arguments is null || arguments.Length != paramVariables.Length)
            arguments = new object?[paramVariables.Length];
        for (var i = 0; i < paramVariables.Length; i++)
            arguments[i] = paramVariables[i]?.ValueObject;
        try
        {
            text.text = string.Format(ViewFormat.Instance, format, arguments);
        }
        catch (FormatException e)
        {
            Debug.LogError(e.Message, this);
        }
    }

    private static string TextOf(object value) => value switch
    {
        float f => UIVariable.FloatText(f),
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Culture-free formatting, with floats in their seven-digit general form unless a placeholder says otherwise.</summary>
    private sealed class ViewFormat : IFormatProvider, ICustomFormatter
    {
        public static readonly ViewFormat Instance = new();

        public object? GetFormat(Type? formatType) => formatType == typeof(ICustomFormatter) ? this : CultureInfo.InvariantCulture.GetFormat(formatType);

        public string Format(string? format, object? arg, IFormatProvider? formatProvider) => arg switch
        {
            null => string.Empty,
            float f when string.IsNullOrEmpty(format) => UIVariable.FloatText(f),
            IFormattable formattable => formattable.ToString(format, CultureInfo.InvariantCulture),
            _ => arg.ToString() ?? string.Empty,
        };
    }
}
