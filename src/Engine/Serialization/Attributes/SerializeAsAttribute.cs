namespace Engine.Serialization;

/// <summary>Serialises a member under another name than its own (a name a property of the type already takes, say).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeAsAttribute : Attribute
{
    public SerializeAsAttribute(string name) => this.name = name;

    public string name { get; }
}
