namespace Lua.Binding;

/// <summary>What kind of class <see cref="ObjectTranslator.BeginClass"/> registers.</summary>
[Flags]
public enum ClassFlags
{
    None = 0,
    /// <summary>A static class: no instances, so no instance metatable.</summary>
    Static = 1,
    /// <summary>A delegate type: the class table is called to make one from a Lua function, instances are callable.</summary>
    Delegate = 2,
}
