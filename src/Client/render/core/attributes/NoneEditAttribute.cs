namespace Tev.Rendering.SRP.Attribute;

/// <summary>Inspector hint: a field shown read-only. No run-time effect.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoneEditAttribute : System.Attribute
{
}
