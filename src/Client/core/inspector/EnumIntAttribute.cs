using Engine;

namespace Vorlune;

/// <summary>Marks an integer field offered in the editor as a labelled choice.</summary>
public class EnumIntAttribute : PropertyAttribute
{
    public EnumIntAttribute(string label, int value)
    {
        Label = label;
        Value = value;
    }

    public string Label { get; }

    public int Value { get; }
}
