using Engine;

namespace Vorlune;

/// <summary>Marks an enumeration field shown in the editor under a label, its values in the given order.</summary>
public class EnumLabelAttribute : PropertyAttribute
{
    public EnumLabelAttribute()
        : this(string.Empty)
    {
    }

    public EnumLabelAttribute(string label)
    {
        Label = label;
        EnumOrder = [];
    }

    public EnumLabelAttribute(string label, params int[] enumOrder)
    {
        Label = label;
        EnumOrder = enumOrder ?? [];
    }

    public string Label { get; }

    public int[] EnumOrder { get; }
}
