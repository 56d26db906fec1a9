namespace Engine.Rendering;

/// <summary>
/// A vertex channel. The number is also the attribute location the GLSL vertex stage reads it from
/// (<c>layout(location = 4) in vec2 uv;</c> for <see cref="TexCoord0"/>).
/// </summary>
public enum VertexAttribute
{
    Position = 0,
    Normal = 1,
    Tangent = 2,
    Color = 3,
    TexCoord0 = 4,
    TexCoord1 = 5,
    TexCoord2 = 6,
    TexCoord3 = 7,
    TexCoord4 = 8,
    TexCoord5 = 9,
    TexCoord6 = 10,
    TexCoord7 = 11,
    BlendWeight = 12,
    BlendIndices = 13,
}
