namespace Engine;

/// <summary>Base of the attributes that describe how a serialised member is shown in an inspector; the runtime ignores them.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public abstract class PropertyAttribute : Attribute
{
    public int order { get; set; }
}
