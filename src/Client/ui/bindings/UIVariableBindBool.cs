using Engine;

namespace Vorlune;

/// <summary>
/// Base of the bindings that show one boolean made of several variable comparisons, joined by
/// <see cref="booleanLogic"/>. Each change of any referenced variable recomputes it. Main thread.
/// </summary>
public abstract class UIVariableBindBool : UIVariableBind
{
    public enum BooleanLogic
    {
        And = 0,
        Or = 1,
    }

    private static readonly Logger logger = LogSystem.GetLogger("UIVariableBindBool");

    public BooleanLogic booleanLogic = BooleanLogic.And;

    public VariableRef[]? variables;

    private Action? changed;

    private Action Changed => changed ??= OnValueChanged;

    /// <summary>Recomputes <see cref="GetResult"/> and shows it.</summary>
    public abstract void OnValueChanged();

    public override void BindVariables()
    {
        if (variables is not null)
        {
            foreach (var reference in variables)
            {
                if (reference is null || string.IsNullOrEmpty(reference.variableName))
                    continue;
                reference.Variable = Subscribe(reference.variableName, Changed, logger);
            }
        }
        OnValueChanged();
    }

    public override void UnbindVariables()
    {
        if (variables is null)
            return;
        foreach (var reference in variables)
        {
            if (reference is null)
                continue;
            Unsubscribe(reference.Variable, Changed);
            reference.Variable = null;
        }
    }

    /// <summary>
    /// The joined result: false without an array; <c>And</c> of none is true, <c>Or</c> of none false; evaluation stops
    /// once the result is settled.
    /// </summary>
    protected bool GetResult()
    {
        if (variables is null)
            return false;
        if (booleanLogic == BooleanLogic.And)
        {
            var result = true;
            for (var i = 0; i < variables.Length && result; i++)
            {
                if (variables[i] is { } reference)
                    result = reference.GetResult();
            }
            return result;
        }
        var any = false;
        for (var i = 0; i < variables.Length && !any; i++)
        {
            if (variables[i] is { } reference)
                any = reference.GetResult();
        }
        return any;
    }

    /// <summary>One comparison of a variable with a saved reference value.</summary>
    [Serializable]
    public sealed class VariableRef
    {
        public enum CompareModeEnum
        {
            Less = 0,
            LessEqual = 1,
            Equal = 2,
            Great = 3,
            GreatEqual = 4,
        }

        private static readonly Logger refLogger = LogSystem.GetLogger("VariableRef");

        [VariableName(UIVariableType.Boolean, UIVariableType.Integer, UIVariableType.Float)]
        public string? variableName;

        public CompareModeEnum compareMode = CompareModeEnum.Equal;

        public int referenceInt;

        public float referenceFloat;

        public bool reverse;

        public string? VariableName => variableName;

        /// <summary>The resolved variable, set while bound.</summary>
        public UIVariable? Variable { get; set; }

        /// <summary>
        /// A boolean variable's value, or an integer's low 32 bits or a float compared with the reference (floats
        /// approximately for <c>Equal</c>), inverted by <see cref="reverse"/>; false without a variable or for other kinds.
        /// </summary>
        public bool GetResult()
        {
            var variable = Variable;
            if (variable is null)
                return false;
            bool result;
            switch (variable.Type)
            {
                case UIVariableType.Boolean:
                    result = variable.GetBoolean();
                    break;
                case UIVariableType.Integer:
                    result = Compare(variable.GetInteger(), referenceInt);
                    break;
                case UIVariableType.Float:
                    result = Compare(variable.GetFloat(), referenceFloat);
                    break;
                default:
                    refLogger.LogError("Variable {0} type is {1}, does not support this variable type.", variable.Name, variable.Type);
                    return false;
            }
            return reverse ? !result : result;
        }

        private bool Compare(int value, int reference) => compareMode switch
        {
            CompareModeEnum.Less => value < reference,
            CompareModeEnum.LessEqual => value <= reference,
            CompareModeEnum.Equal => value == reference,
            CompareModeEnum.Great => value > reference,
            CompareModeEnum.GreatEqual => value >= reference,
            _ => false,
        };

        private bool Compare(float value, float reference) => compareMode switch
        {
            CompareModeEnum.Less => value < reference,
            CompareModeEnum.LessEqual => value <= reference,
            CompareModeEnum.Equal => UIVariable.ApproximatelyEqual(value, reference),
            CompareModeEnum.Great => value > reference,
            CompareModeEnum.GreatEqual => value >= reference,
            _ => false,
        };
    }
}
