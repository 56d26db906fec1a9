namespace Engine.Playables;

/// <summary>
/// The name under which an exposed reference is stored in a resolver's table. Two names are equal when their texts
/// are equal (ordinal); the empty name names nothing. Any thread.
/// </summary>
public readonly struct PropertyName : IEquatable<PropertyName>
{
    private readonly string? text;

    public PropertyName(string? name)
    {
        text = name;
    }

    /// <summary>The text of the name; empty for the empty name.</summary>
    public string name => text ?? string.Empty;

    public static bool IsNullOrEmpty(PropertyName prop) => string.IsNullOrEmpty(prop.text);

    public static implicit operator PropertyName(string? name) => new(name);

    public bool Equals(PropertyName other) => string.Equals(name, other.name, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is PropertyName other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(name);

    public override string ToString() => name;

    public static bool operator ==(PropertyName left, PropertyName right) => left.Equals(right);

    public static bool operator !=(PropertyName left, PropertyName right) => !left.Equals(right);
}
