namespace Engine.Rendering;

/// <summary>Kind of a shader property as the shader declares it.</summary>
public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Int = 5,
}
