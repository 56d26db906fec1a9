using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A property a shader declares, with the default materials read when they set no value. Immutable.
/// </summary>
/// <param name="name">Property name, as used in GLSL and by materials (for example "_Color").</param>
/// <param name="type">Declared kind.</param>
/// <param name="defaultVector">Default of colours and vectors; x holds the default of floats and ints.</param>
/// <param name="defaultTexture">Default texture of texture properties: "white", "black", "gray", "bump" or empty.</param>
/// <param name="rangeLimits">Limits of range properties (x = min, y = max).</param>
public sealed record ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultVector, string defaultTexture, Vector2 rangeLimits)
{
    public int nameId { get; } = Shader.PropertyToID(name);

    public float defaultFloat => defaultVector.X;
}
