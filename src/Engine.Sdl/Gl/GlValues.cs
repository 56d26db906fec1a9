/*
 * Finds the value of a shader uniform in one source at a time and writes it as floats into a span
 * the caller provides, besides holding the resolved values for one program. TryRead chooses the
 * lookup by the uniform's shape: matrix, integer, scalar or vector, single or array. Integers
 * travel through the same float spans as raw bits, and TryReadInts may call TryRead again with a
 * float version of the uniform to convert what it finds. TryRead reports a miss without touching
 * the span, so a caller can try another source and finish with WriteDefault.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Engine.Sdl.Gl;

/// <summary>
/// The values one material gives one program, resolved once per material or global change: every uniform the draw does
/// not compute itself, the textures of its samplers and the buffers of its blocks. Context thread only.
/// </summary>
internal sealed class GlValues
{
    public required GlProgram Program;
    public int Stamp;
    public required float[] Values;
    public required Texture?[] Textures;
    public required ComputeBuffer?[] Storage;
    public required ConstantBufferBinding?[] Constants;

    /// <summary>Where a value is looked for.</summary>
    public enum Source
    {
        Block,
        Material,
        /// <summary>
        /// Handled by the default arm of the lookups, so it needs no object. A new member added to
        /// this enum would read the globals until those switches get an arm for it.
        /// </summary>
        Global,
        Compute,
    }

    /// <summary>Writes the uniform's value from one source into <paramref name="target"/>; false when the source does not hold it.</summary>
    public static bool TryRead(GlUniform u, Source source, MaterialPropertyBlock? block, Material? material, ComputeShader? compute, Span<float> target)
    {
        // Only the object matching the source is used and it must not be null; the others may be.
        var id = u.NameId;
        // Tested before IsInteger and the vector cases: 16 components is a mat4 and 9 a mat3.
        if (u.Components == 16 || u.Components == 9)
        {
            if (u.ArraySize > 1)
            {
                Matrix4x4[]? array = null;
                var found = source switch
                {
                    Source.Block => block!.Sheet.TryGetMatrixArrayValue(id, out array),
                    Source.Material => material!.Sheet.TryGetMatrixArrayValue(id, out array),
                    Source.Compute => compute!.TryGetMatrixArrayValue(id, out array),
                    _ => Shader.TryGetGlobalMatrixArray(id, out array),
                };
                if (!found)
                    return false;
                // Clearing first gives a short source array a zero tail: two matrices for a
                // uniform of four leave the last two zero. A longer source is cut at ArraySize.
                target.Clear();
                for (var i = 0; i < Math.Min(array!.Length, u.ArraySize); i++)
                    WriteMatrix(array[i], target.Slice(i * u.Components, u.Components));
                return true;
            }
            Matrix4x4 m = default;
            var has = source switch
            {
                Source.Block => block!.Sheet.TryGetMatrixValue(id, out m),
                Source.Material => material!.Sheet.TryGetMatrixValue(id, out m),
                Source.Compute => compute!.TryGetMatrixValue(id, out m),
                _ => Shader.TryGetGlobalMatrix(id, out m),
            };
            if (has)
                WriteMatrix(m, target);
            return has;
        }
        // Has to come before the scalar and vector branches, which would store a numeric float
        // where the integer's bits are expected.
        if (u.IsInteger)
            return TryReadInts(u, source, block, material, compute, target);
        if (u.Components == 1)
        {
            if (u.ArraySize > 1)
            {
                float[]? array = null;
                var found = source switch
                {
                    Source.Block => block!.Sheet.TryGetFloatArrayValue(id, out array),
                    Source.Material => material!.Sheet.TryGetFloatArrayValue(id, out array),
                    Source.Compute => compute!.TryGetFloatArrayValue(id, out array),
                    _ => Shader.TryGetGlobalFloatArray(id, out array),
                };
                if (!found)
                    return false;
                target.Clear();
                array.AsSpan(0, Math.Min(array!.Length, u.ArraySize)).CopyTo(target);
                return true;
            }
            // TryScalar also accepts an integer entry, so a float uniform can be fed by a property
            // stored as an integer.
            if (!TryScalar(source, block, material, compute, id, out var f, out _))
                return false;
            target[0] = f;
            return true;
        }
        if (u.ArraySize > 1)
        {
            Vector4[]? array = null;
            var found = source switch
            {
                Source.Block => block!.Sheet.TryGetVectorArrayValue(id, out array),
                Source.Material => material!.Sheet.TryGetVectorArrayValue(id, out array),
                Source.Compute => compute!.TryGetVectorArrayValue(id, out array),
                _ => Shader.TryGetGlobalVectorArray(id, out array),
            };
            if (!found)
                return false;
            target.Clear();
            // Elements are packed without padding: for a vec3 array, element 1 starts at float 3
            // and the source's W is dropped.
            for (var i = 0; i < Math.Min(array!.Length, u.ArraySize); i++)
                WriteVector(array[i], target.Slice(i * u.Components, u.Components));
            return true;
        }
        Vector4 v = default;
        // A compute shader may hold the value as a float array instead; that is tried only after
        // the vector lookup fails.
        var hasVector = source switch
        {
            Source.Block => block!.Sheet.TryGetVectorValue(id, out v),
            Source.Material => material!.Sheet.TryGetVectorValue(id, out v),
            Source.Compute => compute!.TryGetVectorValue(id, out v) || TryComputeFloats(compute, id, out v),
            _ => Shader.TryGetGlobalVector(id, out v),
        };
        if (hasVector)
            WriteVector(v, target);
        return hasVector;
    }

    /// <summary>The value nobody set: the shader's declared default, (1, 1, 0, 0) for a scale-offset, identity matrices, else zero.</summary>
    public static void WriteDefault(GlUniform u, Shader? shader, Span<float> target)
    {
        // Whatever the branches below do not write stays zero.
        target.Clear();
        if (u.Components == 16 || u.Components == 9)
        {
            for (var i = 0; i < u.ArraySize; i++)
                WriteMatrix(Matrix4x4.Identity, target.Slice(i * u.Components, u.Components));
            return;
        }
        var declared = shader?.FindProperty(u.NameId);
        if (u.IsInteger)
        {
            // The declared default is a float, so it is truncated (2.7 becomes 2) and stored as
            // integer bits in the first slot; the rest stay zero.
            if (declared is not null)
                target[0] = BitConverter.Int32BitsToSingle((int)declared.defaultFloat);
            return;
        }
        if (declared is not null)
        {
            // A declared default takes precedence over the scale-offset rule below. WriteVector
            // stops at the span's length, so a scalar takes just X.
            WriteVector(declared.defaultVector, target[..Math.Min(4, target.Length)]);
            return;
        }
        if (u.IsScaleOffset)
            WriteVector(new Vector4(1, 1, 0, 0), target);
    }

    public static void WriteMatrix(in Matrix4x4 m, Span<float> target)
    {
        // The span's length picks the layout, so a mat3 needs a slice of exactly nine floats; one
        // of 16 or more would receive a full mat4. The full copy follows field order, M11, M12,
        // M13, M14, M21 and on, with no transposition.
        if (target.Length >= 16)
        {
            MemoryMarshal.Cast<Matrix4x4, float>(MemoryMarshal.CreateReadOnlySpan(in m, 1)).CopyTo(target);
            return;
        }
        // A mat3 takes the upper-left 3x3: the first three of each of the first three columns.
        (target[0], target[1], target[2]) = (m.M11, m.M12, m.M13);
        (target[3], target[4], target[5]) = (m.M21, m.M22, m.M23);
        (target[6], target[7], target[8]) = (m.M31, m.M32, m.M33);
    }

    private static void WriteVector(Vector4 v, Span<float> target)
    {
        target[0] = v.X;
        if (target.Length > 1)
            target[1] = v.Y;
        if (target.Length > 2)
            target[2] = v.Z;
        if (target.Length > 3)
            target[3] = v.W;
    }

    /// <summary>A scalar from floats or integers of the source, as both a float and an int (integers win for int uniforms).</summary>
    private static bool TryScalar(Source source, MaterialPropertyBlock? block, Material? material, ComputeShader? compute, int id, out float f, out int i)
    {
        // Both kinds are looked up, because a name may be stored as either. With both present each
        // output keeps its own value; with one, the other is converted from it: integer 3 gives
        // 3.0, float 2.9 gives 2.
        var hasInt = false;
        var hasFloat = false;
        f = 0;
        i = 0;
        switch (source)
        {
            case Source.Block:
                hasInt = block!.Sheet.TryGetIntegerValue(id, out i);
                hasFloat = block.Sheet.TryGetFloatValue(id, out f);
                break;
            case Source.Material:
                hasInt = material!.Sheet.TryGetIntegerValue(id, out i);
                hasFloat = material.Sheet.TryGetFloatValue(id, out f);
                break;
            case Source.Compute:
                hasInt = compute!.TryGetIntValue(id, out i);
                hasFloat = compute.TryGetFloatValue(id, out f);
                break;
            default:
                hasInt = Shader.TryGetGlobalInteger(id, out i);
                hasFloat = Shader.TryGetGlobalFloat(id, out f);
                break;
        }
        if (!hasInt && !hasFloat)
            return false;
        if (!hasFloat)
            f = i;
        if (!hasInt)
            i = (int)f;
        return true;
    }

    private static bool TryComputeFloats(ComputeShader compute, int id, out Vector4 v)
    {
        v = default;
        if (!compute.TryGetFloatArrayValue(id, out var f))
            return false;
        // Missing entries become zero, so [0.5, 2] reads as (0.5, 2, 0, 0), and an empty array
        // still counts as found.
        v = new Vector4(f.Length > 0 ? f[0] : 0, f.Length > 1 ? f[1] : 0, f.Length > 2 ? f[2] : 0, f.Length > 3 ? f[3] : 0);
        return true;
    }

    private static bool TryReadInts(GlUniform u, Source source, MaterialPropertyBlock? block, Material? material, ComputeShader? compute, Span<float> target)
    {
        var id = u.NameId;
        if (u.Components == 1 && u.ArraySize == 1)
        {
            if (!TryScalar(source, block, material, compute, id, out _, out var i))
                return false;
            // Stores the bit pattern and not the number: 1 is written as bits 0x00000001, which is
            // not 1.0f. Whoever reads the span must reinterpret it as integers.
            target[0] = BitConverter.Int32BitsToSingle(i);
            return true;
        }
        // Integer arrays are looked up for compute shaders only; they are copied flat, component
        // by component, without a trip through float.
        if (source == Source.Compute && compute!.TryGetIntArrayValue(id, out var ints))
        {
            target.Clear();
            for (var k = 0; k < Math.Min(ints.Length, target.Length); k++)
                target[k] = BitConverter.Int32BitsToSingle(ints[k]);
            return true;
        }
        // Other integer vectors and arrays are read as floats and converted. The stack buffer
        // holds at most 64 floats.
        Span<float> floats = stackalloc float[Math.Min(target.Length, 64)];
        var asFloat = new GlUniform
        {
            Name = u.Name,
            NameId = u.NameId,
            Location = u.Location,
            Type = u.Type,
            Components = u.Components,
            ArraySize = Math.Min(u.ArraySize, 64 / u.Components),
            IsInteger = false,
            IsUnsigned = false,
        };
        if (!TryRead(asFloat, source, block, material, compute, floats[..asFloat.Count]))
            return false;
        target.Clear();
        for (var k = 0; k < asFloat.Count; k++)
            target[k] = BitConverter.Int32BitsToSingle((int)floats[k]);
        return true;
    }
}
