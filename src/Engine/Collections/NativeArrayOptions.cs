namespace Engine.Collections;

/// <summary>Whether a new native container's memory is zeroed.</summary>
public enum NativeArrayOptions
{
    /// <summary>Memory is uninitialised; the caller writes every element before reading it.</summary>
    UninitializedMemory = 0,

    /// <summary>Memory is zeroed (the default).</summary>
    ClearMemory = 1,
}
