namespace Engine;

/// <summary>The least value an inspector offers for a number; values read from files are not clamped.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class MinAttribute : PropertyAttribute
{
    public MinAttribute(float min) => this.min = min;

    public float min { get; }
}
