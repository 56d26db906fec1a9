namespace Vorlune;

/// <summary>
/// Marks a binding's field that holds a variable name, with the kinds it accepts (bit k for kind k), for the view
/// editing tool. The game itself never reads it.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VariableNameAttribute : Attribute
{
    public int mask;

    public VariableNameAttribute() => mask = 31;

    public VariableNameAttribute(UIVariableType t1) => mask = Bit(t1);

    public VariableNameAttribute(UIVariableType t1, UIVariableType t2) => mask = Bit(t1) | Bit(t2);

    public VariableNameAttribute(UIVariableType t1, UIVariableType t2, UIVariableType t3) => mask = Bit(t1) | Bit(t2) | Bit(t3);

    public VariableNameAttribute(UIVariableType t1, UIVariableType t2, UIVariableType t3, UIVariableType t4) =>
        mask = Bit(t1) | Bit(t2) | Bit(t3) | Bit(t4);

    public bool IsValid(UIVariableType type) => (mask & Bit(type)) != 0;

    private static int Bit(UIVariableType type) => 1 << (int)type;
}
