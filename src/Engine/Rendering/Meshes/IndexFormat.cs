namespace Engine.Rendering;

/// <summary>Width of a mesh's index values.</summary>
public enum IndexFormat
{
    UInt16 = 0,
    UInt32 = 1,
}
