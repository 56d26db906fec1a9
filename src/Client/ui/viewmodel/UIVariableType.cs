namespace Vorlune;

/// <summary>The kind of a view variable; its value lives in the slot of that kind.</summary>
public enum UIVariableType
{
    Boolean = 0,
    /// <summary>A signed 64-bit integer.</summary>
    Integer = 1,
    /// <summary>A 32-bit float.</summary>
    Float = 2,
    String = 3,
    /// <summary>An <see cref="AssetID"/>.</summary>
    Asset = 4,
}
