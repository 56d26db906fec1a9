namespace Engine.Serialization;

/// <summary>Reads a serialised member also under an old name, so files written before a rename still load.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public sealed class FormerlySerializedAsAttribute : Attribute
{
    public FormerlySerializedAsAttribute(string oldName) => this.oldName = oldName;

    public string oldName { get; }
}
