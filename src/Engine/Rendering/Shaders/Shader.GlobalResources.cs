/*
 * Stores the global arrays, buffers and uniform-block ranges that shaders read by property id.
 * Name overloads turn the name into an id and call the id overload, which changes the table and
 * raises globalVersion so that the renderer notices. Arrays are copied in, whereas buffers are
 * kept by reference and checked with IsValid when they are read. The tables belong to the current
 * runtime's ShaderGlobalTable, the same one that holds the plain values and keywords.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine;

/// <summary>Global arrays, buffers and constant-buffer ranges, beside the global values of <c>Shader.Globals</c>. Main thread.</summary>
public sealed partial class Shader
{
    /// <summary>
    /// Looked up again on each use, so that it follows a switch of the current runtime; a
    /// dictionary kept in a static field would stay with the old one.
    /// </summary>
    private static Dictionary<int, float[]> globalFloatArrays => Globals.floatArrays;
    private static Dictionary<int, Vector4[]> globalVectorArrays => Globals.vectorArrays;
    private static Dictionary<int, Matrix4x4[]> globalMatrixArrays => Globals.matrixArrays;
    private static Dictionary<int, ComputeBuffer?> globalBuffers => Globals.buffers;
    private static Dictionary<int, ConstantBufferBinding> globalConstantBuffers => Globals.constantBuffers;

    /// <summary>Sets a global float array; the values are copied.</summary>
    [OverloadResolutionPriority(1)]
    public static void SetGlobalFloatArray(string name, float[] values) => SetGlobalFloatArray(PropertyToID(name), values);

    /// <summary>
    /// The priority makes the compiler pick this overload over the list and span ones whenever it
    /// fits, for instance for a null literal. The cast to a span is therefore needed: without it
    /// the call would choose this method again and never end. A null array becomes an empty span
    /// and is stored as an array of length 0.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public static void SetGlobalFloatArray(int nameID, float[] values) => SetGlobalFloatArray(nameID, (ReadOnlySpan<float>)values);

    /// <summary>
    /// ToArray allocates a temporary array on each call, even when the stored array is reused; the
    /// array and span overloads avoid that. A null list throws.
    /// </summary>
    public static void SetGlobalFloatArray(int nameID, List<float> values) => SetGlobalFloatArray(nameID, values.ToArray());

    /// <summary>
    /// When the length is unchanged the values are written into the stored array, so an array
    /// fetched earlier shows the new values. With another length a new array is stored and the
    /// earlier one goes stale.
    /// </summary>
    public static void SetGlobalFloatArray(int nameID, ReadOnlySpan<float> values)
    {
        globalFloatArrays[nameID] = Copy(globalFloatArrays.GetValueOrDefault(nameID), values);
        // The stored array may be the same object as before, so the version is what tells a reader
        // that its contents changed.
        globalVersion++;
    }

    [OverloadResolutionPriority(1)]
    public static void SetGlobalVectorArray(string name, Vector4[] values) => SetGlobalVectorArray(PropertyToID(name), values);

    /// <summary>
    /// As with floats, the cast to a span keeps this from calling itself.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public static void SetGlobalVectorArray(int nameID, Vector4[] values) => SetGlobalVectorArray(nameID, (ReadOnlySpan<Vector4>)values);

    public static void SetGlobalVectorArray(int nameID, List<Vector4> values) => SetGlobalVectorArray(nameID, values.ToArray());

    public static void SetGlobalVectorArray(int nameID, ReadOnlySpan<Vector4> values)
    {
        globalVectorArrays[nameID] = Copy(globalVectorArrays.GetValueOrDefault(nameID), values);
        globalVersion++;
    }

    [OverloadResolutionPriority(1)]
    public static void SetGlobalMatrixArray(string name, Matrix4x4[] values) => SetGlobalMatrixArray(PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public static void SetGlobalMatrixArray(int nameID, Matrix4x4[] values) => SetGlobalMatrixArray(nameID, (ReadOnlySpan<Matrix4x4>)values);

    public static void SetGlobalMatrixArray(int nameID, List<Matrix4x4> values) => SetGlobalMatrixArray(nameID, values.ToArray());

    /// <summary>
    /// Reuses the stored array for an equal length: setting 4 matrices over 4 allocates nothing,
    /// while 8 over 4 creates a new array.
    /// </summary>
    public static void SetGlobalMatrixArray(int nameID, ReadOnlySpan<Matrix4x4> values)
    {
        globalMatrixArrays[nameID] = Copy(globalMatrixArrays.GetValueOrDefault(nameID), values);
        globalVersion++;
    }

    /// <summary>The global array, or null. The caller must not change it.</summary>
    public static float[]? GetGlobalFloatArray(int nameID) => globalFloatArrays.GetValueOrDefault(nameID);

    public static float[]? GetGlobalFloatArray(string name) => GetGlobalFloatArray(PropertyToID(name));

    /// <summary>
    /// Returns the stored array itself, or null when none was set; a write to it would change the
    /// global without raising globalVersion.
    /// </summary>
    public static Vector4[]? GetGlobalVectorArray(int nameID) => globalVectorArrays.GetValueOrDefault(nameID);

    public static Vector4[]? GetGlobalVectorArray(string name) => GetGlobalVectorArray(PropertyToID(name));

    public static Matrix4x4[]? GetGlobalMatrixArray(int nameID) => globalMatrixArrays.GetValueOrDefault(nameID);

    public static Matrix4x4[]? GetGlobalMatrixArray(string name) => GetGlobalMatrixArray(PropertyToID(name));

    /// <summary>A buffer every shader and kernel sees under the name unless it binds its own.</summary>
    public static void SetGlobalBuffer(string name, ComputeBuffer? value) => SetGlobalBuffer(PropertyToID(name), value);

    /// <summary>
    /// Null is stored as an entry and not removed, but GetGlobalBuffer reports it just like a
    /// missing one.
    /// </summary>
    public static void SetGlobalBuffer(int nameID, ComputeBuffer? value)
    {
        globalBuffers[nameID] = value;
        globalVersion++;
    }

    /// <summary>
    /// Validity is tested on each read, so a buffer that becomes invalid after it was set reads as
    /// null although its entry remains.
    /// </summary>
    public static ComputeBuffer? GetGlobalBuffer(int nameID) => globalBuffers.TryGetValue(nameID, out var b) && b?.IsValid() == true ? b : null;

    /// <summary>Binds <paramref name="size"/> bytes of <paramref name="value"/> from <paramref name="offset"/> to the uniform block of that name.</summary>
    public static void SetGlobalConstantBuffer(string name, ComputeBuffer? value, int offset, int size) =>
        SetGlobalConstantBuffer(PropertyToID(name), value, offset, size);

    /// <summary>
    /// Null removes the binding, so a stored binding has a buffer. Offset and size are bytes and
    /// are stored as given, without a range check here.
    /// </summary>
    public static void SetGlobalConstantBuffer(int nameID, ComputeBuffer? value, int offset, int size)
    {
        if (value is null)
            globalConstantBuffers.Remove(nameID);
        else
            globalConstantBuffers[nameID] = new ConstantBufferBinding(value, offset, size);
        globalVersion++;
    }

    /// <summary>
    /// Tells a value of 0 from one never set, which GetGlobalInteger cannot. Values from
    /// SetGlobalInt are not found here, as they are stored as floats.
    /// </summary>
    internal static bool TryGetGlobalInteger(int nameID, out int value) => globalInts.TryGetValue(nameID, out value);

    /// <summary>
    /// Returns false for an unset matrix, where GetGlobalMatrix gives the identity.
    /// </summary>
    internal static bool TryGetGlobalMatrix(int nameID, out Matrix4x4 value) => globalMatrices.TryGetValue(nameID, out value);

    internal static bool TryGetGlobalTexture(int nameID, out Texture? value)
    {
        if (globalTextures.TryGetValue(nameID, out value) && IsAlive(value))
            return true;
        // The lookup may have filled value with a destroyed texture, so it is cleared before
        // reporting failure.
        value = null;
        return false;
    }

    /// <summary>
    /// Hands out the stored array, not a copy; value is null when the result is false.
    /// </summary>
    internal static bool TryGetGlobalFloatArray(int nameID, out float[] value) => globalFloatArrays.TryGetValue(nameID, out value!);

    internal static bool TryGetGlobalVectorArray(int nameID, out Vector4[] value) => globalVectorArrays.TryGetValue(nameID, out value!);

    internal static bool TryGetGlobalMatrixArray(int nameID, out Matrix4x4[] value) => globalMatrixArrays.TryGetValue(nameID, out value!);

    internal static bool TryGetGlobalBuffer(int nameID, out ComputeBuffer? value)
    {
        value = GetGlobalBuffer(nameID);
        return value is not null;
    }

    /// <summary>
    /// The lookup must come first, because a missing entry leaves value.buffer null. When the
    /// buffer is no longer valid the result is false but value still holds the old binding.
    /// </summary>
    internal static bool TryGetGlobalConstantBuffer(int nameID, out ConstantBufferBinding value) =>
        globalConstantBuffers.TryGetValue(nameID, out value) && value.buffer.IsValid();

    /// <summary>The enabled global keywords, for variant selection without a copy.</summary>
    internal static HashSet<string> GlobalKeywordSet => globalKeywords;

    /// <summary>Clears the global arrays and buffers too (tests).</summary>
    internal static void ResetGlobalResources()
    {
        // Replaces the whole table, so the plain values and keywords are dropped along with the
        // arrays and buffers.
        EngineState.Current.ShaderGlobals = new ShaderGlobalTable();
        globalVersion++;
    }

    /// <summary>Copies into the stored array when it has the length already, so repeated sets do not allocate.</summary>
    private static T[] Copy<T>(T[]? existing, ReadOnlySpan<T> values)
    {
        // Only an exact match in length is reused, so the stored array's Length is always the
        // number of values last set.
        var target = existing is not null && existing.Length == values.Length ? existing : new T[values.Length];
        values.CopyTo(target);
        return target;
    }
}
