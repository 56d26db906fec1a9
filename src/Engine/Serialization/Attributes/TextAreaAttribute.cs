namespace Engine;

/// <summary>A multi-line text box for a string in an inspector; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class TextAreaAttribute : PropertyAttribute
{
    public TextAreaAttribute()
        : this(3, 3)
    {
    }

    public TextAreaAttribute(int minLines, int maxLines)
    {
        this.minLines = minLines;
        this.maxLines = maxLines;
    }

    public int minLines { get; }

    public int maxLines { get; }
}
