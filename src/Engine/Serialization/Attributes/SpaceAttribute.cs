namespace Engine;

/// <summary>Space above a member in an inspector; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true, AllowMultiple = true)]
public sealed class SpaceAttribute : PropertyAttribute
{
    public SpaceAttribute()
        : this(8f)
    {
    }

    public SpaceAttribute(float height) => this.height = height;

    public float height { get; }
}
