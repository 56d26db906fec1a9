namespace Engine.Rendering;

/// <summary>Storage of one component of a vertex attribute. Normalised formats read as 0..1 (or -1..1) floats; integer formats as integers.</summary>
public enum VertexAttributeFormat
{
    Float32 = 0,
    Float16 = 1,
    UNorm8 = 2,
    SNorm8 = 3,
    UNorm16 = 4,
    SNorm16 = 5,
    UInt8 = 6,
    SInt8 = 7,
    UInt16 = 8,
    SInt16 = 9,
    UInt32 = 10,
    SInt32 = 11,
}
