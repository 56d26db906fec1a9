/*
 * Reads values back from a compute shader by reflection, since the engine's getters are not
 * public. The readers turn the name into a property id, invoke a non-public try-method and return
 * null when nothing was set, so a test can tell an unset value from a zero one. Commands must have
 * been executed before a value can be seen here.
 */
using System.Numerics;
using System.Reflection;
using Engine;

namespace Client.Tests.Scene.Culling;

/// <summary>Reads back what executed command buffers left set on a compute shader (the engine keeps these to itself).</summary>
internal static class ComputeValues
{
    /// <summary>
    /// The lookups run when the class is initialised, so one renamed engine method makes every
    /// reader fail, not just its own.
    /// </summary>
    private static readonly MethodInfo TryInt = Find("TryGetIntValue");
    private static readonly MethodInfo TryVector = Find("TryGetVectorValue");
    private static readonly MethodInfo TryMatrix = Find("TryGetMatrixValue");
    private static readonly MethodInfo TryVectorArray = Find("TryGetVectorArrayValue");

    public static int? Int(ComputeShader cs, string name) => Get<int>(TryInt, cs, name);

    public static Vector4? Vector(ComputeShader cs, string name) => Get<Vector4>(TryVector, cs, name);

    public static Matrix4x4? Matrix(ComputeShader cs, string name) => Get<Matrix4x4>(TryMatrix, cs, name);

    public static Vector4[]? VectorArray(ComputeShader cs, string name)
    {
        // Invoke writes the out argument back into this array, so the value is read from args[1]
        // after the call.
        var args = new object?[] { Shader.PropertyToID(name), null };
        return (bool)TryVectorArray.Invoke(cs, args)! ? (Vector4[])args[1]! : null;
    }

    /// <summary>The texture bound to the kernel under the name, with its level, or null.</summary>
    public static (Texture texture, int mip)? Texture(ComputeShader cs, int kernel, string name)
    {
        // Textures belong to a kernel rather than to the whole shader, so the kernel object is
        // fetched first and its own table searched.
        var k = typeof(ComputeShader).GetMethod("Kernel", BindingFlags.NonPublic | BindingFlags.Instance)!.Invoke(cs, [kernel])!;
        var textures = (Dictionary<int, (Texture, int)>)k.GetType().GetProperty("Textures")!.GetValue(k)!;
        return textures.TryGetValue(Shader.PropertyToID(name), out var bound) ? bound : null;
    }

    private static T? Get<T>(MethodInfo method, ComputeShader cs, string name)
        where T : struct
    {
        var args = new object?[] { Shader.PropertyToID(name), null };
        // The unboxing cast needs the method's out type to be exactly T; another numeric type
        // would throw.
        return (bool)method.Invoke(cs, args)! ? (T)args[1]! : null;
    }

    private static MethodInfo Find(string name) =>
        typeof(ComputeShader).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance)
        ?? throw new MissingMethodException(nameof(ComputeShader), name);
}
