namespace Engine;

/// <summary>A multi-line text box for a string in an inspector; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class MultilineAttribute : PropertyAttribute
{
    public MultilineAttribute()
        : this(3)
    {
    }

    public MultilineAttribute(int lines) => this.lines = lines;

    public int lines { get; }
}
