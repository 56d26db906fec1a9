namespace Engine;

/// <summary>Vertex channels beyond position, colour and uv0 that a canvas passes to its shaders.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1 << 0,
    TexCoord2 = 1 << 1,
    TexCoord3 = 1 << 2,
    Normal = 1 << 3,
    Tangent = 1 << 4,
}
