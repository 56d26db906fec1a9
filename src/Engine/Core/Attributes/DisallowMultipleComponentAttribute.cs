namespace Engine;

/// <summary>A component type of which an object may hold only one; a second AddComponent is refused.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DisallowMultipleComponentAttribute : Attribute
{
}
