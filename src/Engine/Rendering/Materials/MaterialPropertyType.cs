namespace Engine;

/// <summary>Kinds of values a material or property block can hold, for enumerating them.</summary>
public enum MaterialPropertyType
{
    Float = 0,
    Int = 1,
    Vector = 2,
    Matrix = 3,
    Texture = 4,
    ConstantBuffer = 5,
    ComputeBuffer = 6,
}
