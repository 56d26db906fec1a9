/*
 * Each overload branches on the flag given at construction, so callers such as the fog profiles
 * write one list of values for both targets; when it is true the material is never touched.
 */
using System.Numerics;
using Engine;

namespace Tev.Rendering.SRP;

/// <summary>Writes shader values either globally or on one material.</summary>
internal readonly struct FogWriter(Material material, bool global)
{
    public void Set(int id, float value)
    {
        if (global)
            Shader.SetGlobalFloat(id, value);
        else
            material.SetFloat(id, value);
    }

    public void Set(int id, Vector4 value)
    {
        if (global)
            Shader.SetGlobalVector(id, value);
        else
            material.SetVector(id, value);
    }

    /// <summary>
    /// A Color argument binds here and goes through SetColor; the sun-shaft tint is passed as a
    /// Vector4 and takes the vector path.
    /// </summary>
    public void Set(int id, Color value)
    {
        if (global)
            Shader.SetGlobalColor(id, value);
        else
            material.SetColor(id, value);
    }
}
