namespace Engine.Rendering;

/// <summary>
/// A shader pass tag value ("LightMode" of a pass, e.g. "Forward"), interned to an id. Drawing settings list the tags
/// whose passes a draw uses; a pass without a "LightMode" tag answers to "SRPDefaultUnlit". Any thread may make one.
/// </summary>
public readonly struct ShaderTagId : IEquatable<ShaderTagId>
{
    private static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    private static readonly List<string> names = [string.Empty];
    private static readonly Lock gate = new();

    private readonly int value;

    /// <summary>The tag of that name; the same name always gives the same id.</summary>
    public ShaderTagId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        value = Intern(name);
    }

    private ShaderTagId(int id) => value = id;

    /// <summary>No tag; drawing settings stop at the first empty slot.</summary>
    public static ShaderTagId none => default;

    /// <summary>The id the tag's name was interned to (0 for none).</summary>
    public int id => value;

    public string name
    {
        get
        {
            lock (gate)
                return names[value];
        }
    }

    internal static ShaderTagId FromId(int id) => new(id);

    public static implicit operator ShaderTagId(string name) => new(name);

    public bool Equals(ShaderTagId other) => value == other.value;

    public override bool Equals(object? obj) => obj is ShaderTagId other && Equals(other);

    public override int GetHashCode() => value;

    public static bool operator ==(ShaderTagId a, ShaderTagId b) => a.value == b.value;

    public static bool operator !=(ShaderTagId a, ShaderTagId b) => a.value != b.value;

    public override string ToString() => name;

    private static int Intern(string name)
    {
        if (name.Length == 0)
            return 0;
        lock (gate)
        {
            if (ids.TryGetValue(name, out var known))
                return known;
            var id = names.Count;
            names.Add(name);
            ids[name] = id;
            return id;
        }
    }
}
