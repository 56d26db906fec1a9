namespace Engine;

/// <summary>A heading above a member in an inspector; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = true)]
public sealed class HeaderAttribute : PropertyAttribute
{
    public HeaderAttribute(string header) => this.header = header;

    public string header { get; }
}
