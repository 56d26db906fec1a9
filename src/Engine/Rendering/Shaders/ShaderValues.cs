/*
 * Looks up a shader value by property id through layers of decreasing priority and returns the
 * first hit. Numbers and vectors end at the shader's declared default and then a fixed value,
 * textures at a declared default texture, and matrices at identity. Arrays and buffers have no
 * declared default and come back as null. Nothing is stored between calls, so each call sees the
 * values as they are at that moment.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Where a shader's value comes from: the draw's property block, else the material, else the global value, else the
/// shader's declared default. Devices call these for every value a program reads. Main thread.
/// </summary>
internal static class ShaderValues
{
    /// <summary>
    /// Scale 1 in x and y, offset 0 in z and w: texture coordinates stay as they are.
    /// </summary>
    private static readonly Vector4 defaultScaleOffset = new(1, 1, 0, 0);

    /// <summary>
    /// Tries both number kinds in one layer before moving to the next, so an integer in the block
    /// wins over a float in the material. False means no layer has the id, and the declared default
    /// is left to the caller.
    /// </summary>
    public static bool TryFloat(MaterialPropertyBlock? block, Material? material, int id, out float value)
    {
        if (block is not null)
        {
            if (block.Sheet.TryGetFloatValue(id, out value))
                return true;
            if (block.Sheet.TryGetIntegerValue(id, out var i))
            {
                value = i;
                return true;
            }
        }
        if (material is not null)
        {
            if (material.Sheet.TryGetFloatValue(id, out value))
                return true;
            if (material.Sheet.TryGetIntegerValue(id, out var i))
            {
                value = i;
                return true;
            }
        }
        if (Shader.TryGetGlobalFloat(id, out value))
            return true;
        if (Shader.TryGetGlobalInteger(id, out var g))
        {
            value = g;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// A shader that is null or does not declare the id gives 0.
    /// </summary>
    public static float Float(MaterialPropertyBlock? block, Material? material, Shader? shader, int id) =>
        TryFloat(block, material, id, out var v) ? v : shader?.FindProperty(id)?.defaultFloat ?? 0f;

    /// <summary>
    /// Mirrors TryFloat with the integer tried first in each layer. Floats are cut toward zero, so
    /// 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public static int Integer(MaterialPropertyBlock? block, Material? material, Shader? shader, int id)
    {
        if (block is not null && block.Sheet.TryGetIntegerValue(id, out var i))
            return i;
        if (block is not null && block.Sheet.TryGetFloatValue(id, out var f))
            return (int)f;
        if (material is not null && material.Sheet.TryGetIntegerValue(id, out i))
            return i;
        if (material is not null && material.Sheet.TryGetFloatValue(id, out f))
            return (int)f;
        if (Shader.TryGetGlobalInteger(id, out i))
            return i;
        if (Shader.TryGetGlobalFloat(id, out f))
            return (int)f;
        return (int)(shader?.FindProperty(id)?.defaultFloat ?? 0f);
    }

    /// <summary>
    /// The chain stops at the first layer that has the id; after false, value is only what the
    /// global lookup left and should not be used.
    /// </summary>
    public static bool TryVector(MaterialPropertyBlock? block, Material? material, int id, out Vector4 value) =>
        (block is not null && block.Sheet.TryGetVectorValue(id, out value))
        || (material is not null && material.Sheet.TryGetVectorValue(id, out value))
        || Shader.TryGetGlobalVector(id, out value);

    /// <summary>The vector; a "_ST" scale-offset nobody set reads (1, 1, 0, 0).</summary>
    public static Vector4 Vector(MaterialPropertyBlock? block, Material? material, Shader? shader, int id, bool isScaleOffset)
    {
        if (TryVector(block, material, id, out var v))
            return v;
        // A declared default comes before the scale-offset fallback, so isScaleOffset matters only
        // for ids the shader does not declare.
        if (shader?.FindProperty(id) is { } p)
            return p.defaultVector;
        return isScaleOffset ? defaultScaleOffset : Vector4.Zero;
    }

    /// <summary>
    /// Takes no shader, since ShaderPropertyType has no matrix kind and so no default could be
    /// declared; identity stands in for an unset matrix.
    /// </summary>
    public static Matrix4x4 Matrix(MaterialPropertyBlock? block, Material? material, int id)
    {
        if (block is not null && block.Sheet.TryGetMatrixValue(id, out var m))
            return m;
        if (material is not null && material.Sheet.TryGetMatrixValue(id, out m))
            return m;
        return Shader.TryGetGlobalMatrix(id, out m) ? m : Matrix4x4.Identity;
    }

    /// <summary>The texture, or the shader's declared default ("white", "black", "gray", "bump", "red"), or null.</summary>
    public static Texture? Texture(MaterialPropertyBlock? block, Material? material, Shader? shader, int id)
    {
        // A null texture stored in the block or the material counts as unset and lets the next
        // layer answer.
        if (block is not null && block.Sheet.TryGetTextureValue(id, out var t) && t is not null)
            return t;
        if (material is not null && material.Sheet.TryGetTextureValue(id, out t) && t is not null)
            return t;
        if (Shader.TryGetGlobalTexture(id, out t))
            return t;
        // The type test keeps an id declared as another kind from being given a default texture;
        // it yields null instead.
        return shader?.FindProperty(id) is { type: ShaderPropertyType.Texture } p ? BuiltinResources.DefaultTexture(p.defaultTexture) : null;
    }

    /// <summary>
    /// The array comes whole from one layer: a shorter one in the block is not filled up from the
    /// material. The other two array lookups work the same way.
    /// </summary>
    public static float[]? FloatArray(MaterialPropertyBlock? block, Material? material, int id) =>
        block is not null && block.Sheet.TryGetFloatArrayValue(id, out var a) ? a
        : material is not null && material.Sheet.TryGetFloatArrayValue(id, out a) ? a
        : Shader.TryGetGlobalFloatArray(id, out a) ? a : null;

    public static Vector4[]? VectorArray(MaterialPropertyBlock? block, Material? material, int id) =>
        block is not null && block.Sheet.TryGetVectorArrayValue(id, out var a) ? a
        : material is not null && material.Sheet.TryGetVectorArrayValue(id, out a) ? a
        : Shader.TryGetGlobalVectorArray(id, out a) ? a : null;

    public static Matrix4x4[]? MatrixArray(MaterialPropertyBlock? block, Material? material, int id) =>
        block is not null && block.Sheet.TryGetMatrixArrayValue(id, out var a) ? a
        : material is not null && material.Sheet.TryGetMatrixArrayValue(id, out a) ? a
        : Shader.TryGetGlobalMatrixArray(id, out a) ? a : null;

    /// <summary>
    /// As with textures, a null entry in the block or material falls through to the next layer.
    /// </summary>
    public static ComputeBuffer? Buffer(MaterialPropertyBlock? block, Material? material, int id)
    {
        if (block is not null && block.Sheet.TryGetBufferValue(id, out var b) && b is not null)
            return b;
        if (material is not null && material.Sheet.TryGetBufferValue(id, out b) && b is not null)
            return b;
        return Shader.TryGetGlobalBuffer(id, out b) ? b : null;
    }

    /// <summary>
    /// Unlike Buffer, this makes no null test: the first layer that reports an entry decides.
    /// </summary>
    public static ConstantBufferBinding? ConstantBuffer(MaterialPropertyBlock? block, Material? material, int id)
    {
        if (block is not null && block.Sheet.TryGetConstantBufferValue(id, out var c))
            return c;
        if (material is not null && material.Sheet.TryGetConstantBufferValue(id, out c))
            return c;
        return Shader.TryGetGlobalConstantBuffer(id, out c) ? c : null;
    }
}
