namespace Lua.Binding;

/// <summary>Which registered member a direct path (<see cref="ClassBuilder.Direct"/>) is added to.</summary>
public enum DirectKind
{
    Method,
    StaticMethod,
    Getter,
    Setter,
    StaticGetter,
    StaticSetter,
}
