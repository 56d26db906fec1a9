namespace Engine;

/// <summary>
/// Serialises a non-public field (or a property with a getter and a setter) into scene and template files and copies it
/// when the object is instantiated.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute
{
}
