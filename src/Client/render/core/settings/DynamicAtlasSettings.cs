using Engine;

/// <summary>Settings of the run-time sprite atlas; the atlas manager adds its fields.</summary>
public sealed class DynamicAtlasSettings : ScriptableObject
{
}
