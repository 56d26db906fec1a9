/*
 * Holds typed shader values by property id and passes every write and read on to one
 * PropertySheet. Name overloads first turn the name into an id through Shader.PropertyToID, then
 * take the id path. Each kind of value has its own store, so one id can hold a float and a vector
 * at once, and setting one leaves the other. Arrays are replaced rather than overwritten, because
 * copies made with CopyFrom keep pointing at the same ones.
 */
using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Values for one draw that win over the material's (and the material's over the globals). Recording a draw
/// into a command buffer copies the block, so it can be changed and reused right after. Main thread.
/// </summary>
public sealed class MaterialPropertyBlock
{
    // Shares its arrays with the copies recorded draws take, so an array set here is never written in place.
    private readonly PropertySheet sheet = new(sharesArrays: true);

    /// <summary>True when the block holds no value.</summary>
    public bool isEmpty => sheet.IsEmpty;

    /// <summary>Grows on every change.</summary>
    public int version => sheet.Version;

    /// <summary>
    /// The live sheet, not a copy: a write made through it changes this block and its version.
    /// </summary>
    internal PropertySheet Sheet => sheet;

    /// <summary>
    /// Empties every store and still raises the version, even when nothing was held.
    /// </summary>
    public void Clear() => sheet.Clear();

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int nameID, float value) => sheet.SetFloat(nameID, value);

    /// <summary>Stored as a float, as materials store these.</summary>
    public void SetInt(string name, int value) => SetFloat(Shader.PropertyToID(name), value);

    /// <summary>
    /// The float keeps whole numbers exactly only up to 16,777,216; 16,777,217 reads back as
    /// 16,777,216. SetInteger has no such limit.
    /// </summary>
    public void SetInt(int nameID, int value) => SetFloat(nameID, value);

    public void SetInteger(string name, int value) => SetInteger(Shader.PropertyToID(name), value);

    /// <summary>
    /// Goes to the integer store, which GetInt, GetFloat and HasFloat do not look at; read it back
    /// with GetInteger.
    /// </summary>
    public void SetInteger(int nameID, int value) => sheet.SetInteger(nameID, value);

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int nameID, Vector4 value) => sheet.SetVector(nameID, value);

    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>
    /// Colours share the vector store, with r, g, b, a as X, Y, Z, W and no colour space conversion
    /// here. Setting a vector under the same id replaces the colour.
    /// </summary>
    public void SetColor(int nameID, Color value) => SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int nameID, Matrix4x4 value) => sheet.SetMatrix(nameID, value);

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    /// <summary>
    /// Null is stored as an entry rather than removing one, so HasTexture then returns true and
    /// isEmpty false.
    /// </summary>
    public void SetTexture(int nameID, Texture? value) => sheet.SetTexture(nameID, value);

    [OverloadResolutionPriority(1)]
    public void SetFloatArray(string name, float[] values) => SetFloatArray(Shader.PropertyToID(name), values);

    /// <summary>
    /// The cast picks the span overload; without it the call would bind to this method again and
    /// never end. A null array becomes an empty span and is stored as an array of length zero.
    /// </summary>
    [OverloadResolutionPriority(1)]
    public void SetFloatArray(int nameID, float[] values) => SetFloatArray(nameID, (ReadOnlySpan<float>)values);

    /// <summary>
    /// Unlike the array overload, a null list throws here. The list's contents are copied, so later
    /// changes to it do not reach the block.
    /// </summary>
    public void SetFloatArray(int nameID, List<float> values) => SetFloatArray(nameID, values.ToArray());

    public void SetFloatArray(int nameID, ReadOnlySpan<float> values) => sheet.SetFloatArray(nameID, values);

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(int nameID, Vector4[] values) => SetVectorArray(nameID, (ReadOnlySpan<Vector4>)values);

    public void SetVectorArray(int nameID, List<Vector4> values) => SetVectorArray(nameID, values.ToArray());

    public void SetVectorArray(int nameID, ReadOnlySpan<Vector4> values) => sheet.SetVectorArray(nameID, values);

    /// <summary>
    /// Writes the probes as the seven per-instance vector arrays of <see cref="BuiltinShaderProperties.SHCoefficientArrays"/>
    /// (entry i from <paramref name="lightProbes"/>[i]), in the layout of the single-probe vectors.
    /// </summary>
    public void CopySHCoefficientArraysFrom(SphericalHarmonicsL2[] lightProbes) => CopySHCoefficientArraysFrom((ReadOnlySpan<SphericalHarmonicsL2>)lightProbes);

    /// <summary>
    /// Reads the list's own storage without copying it, which holds because the span is used up
    /// before the call returns.
    /// </summary>
    public void CopySHCoefficientArraysFrom(List<SphericalHarmonicsL2> lightProbes) =>
        CopySHCoefficientArraysFrom((ReadOnlySpan<SphericalHarmonicsL2>)System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lightProbes));

    public void CopySHCoefficientArraysFrom(ReadOnlySpan<SphericalHarmonicsL2> lightProbes)
    {
        // With no probes, the seven properties are still set, each to an empty array.
        var n = lightProbes.Length;
        // Scratch space for one probe's seven vectors, overwritten on each turn of the probe loop.
        Span<Vector4> v = stackalloc Vector4[7];
        var ids = BuiltinShaderProperties.SHCoefficientArrays;
        // New arrays every time: recorded draws share the block's arrays.
        var arrays = new Vector4[7][];
        for (var k = 0; k < 7; k++)
            arrays[k] = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            // Turns probe order into coefficient order: vector 3 of probe 2 lands in arrays[3][2],
            // so each array holds one coefficient for all probes.
            lightProbes[i].GetShaderCoefficients(v);
            for (var k = 0; k < 7; k++)
                arrays[k][i] = v[k];
        }
        // The sheet keeps these arrays without copying, so they must not be written after this
        // point. The version grows by seven.
        for (var k = 0; k < 7; k++)
            sheet.AdoptVectorArray(ids[k], arrays[k]);
    }

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(string name, Matrix4x4[] values) => SetMatrixArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(int nameID, Matrix4x4[] values) => SetMatrixArray(nameID, (ReadOnlySpan<Matrix4x4>)values);

    public void SetMatrixArray(int nameID, List<Matrix4x4> values) => SetMatrixArray(nameID, values.ToArray());

    public void SetMatrixArray(int nameID, ReadOnlySpan<Matrix4x4> values) => sheet.SetMatrixArray(nameID, values);

    public void SetBuffer(string name, ComputeBuffer? value) => SetBuffer(Shader.PropertyToID(name), value);

    public void SetBuffer(int nameID, ComputeBuffer? value) => sheet.SetBuffer(nameID, value);

    public void SetConstantBuffer(string name, ComputeBuffer? value, int offset, int size) => SetConstantBuffer(Shader.PropertyToID(name), value, offset, size);

    /// <summary>
    /// A null buffer removes the binding, unlike SetBuffer, which keeps an entry holding null.
    /// </summary>
    public void SetConstantBuffer(int nameID, ComputeBuffer? value, int offset, int size) => sheet.SetConstantBuffer(nameID, value, offset, size);

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int nameID) => sheet.GetFloat(nameID, 0f);

    /// <summary>
    /// Reads the float store and cuts off the fraction, so 2.7 gives 2 and -2.7 gives -2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);

    public int GetInteger(string name) => GetInteger(Shader.PropertyToID(name));

    public int GetInteger(int nameID) => sheet.TryGetIntegerValue(nameID, out var v) ? v : 0;

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int nameID) => sheet.GetVector(nameID, Vector4.Zero);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int nameID)
    {
        var v = GetVector(nameID);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    /// <summary>
    /// An unset matrix reads as identity, not zero; use HasMatrix to tell the two apart.
    /// </summary>
    public Matrix4x4 GetMatrix(int nameID) => sheet.GetMatrix(nameID);

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int nameID) => sheet.GetTexture(nameID);

    /// <summary>
    /// Returns a fresh copy on each call, or null when unset, so editing the result does not change
    /// the block.
    /// </summary>
    public float[]? GetFloatArray(int nameID) => sheet.GetFloatArray(nameID);

    public Vector4[]? GetVectorArray(int nameID) => sheet.GetVectorArray(nameID);

    public Matrix4x4[]? GetMatrixArray(int nameID) => sheet.GetMatrixArray(nameID);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    /// <summary>
    /// Looks through all the stores, whereas the typed checks below look at one each.
    /// </summary>
    public bool HasProperty(int nameID) => sheet.Holds(nameID);

    /// <summary>
    /// True after SetInt, which stores a float, but false after SetInteger alone.
    /// </summary>
    public bool HasFloat(string name) => sheet.Floats.ContainsKey(Shader.PropertyToID(name));

    public bool HasVector(string name) => sheet.Vectors.ContainsKey(Shader.PropertyToID(name));

    /// <summary>
    /// Also true for a value set with SetVector, since both use one store.
    /// </summary>
    public bool HasColor(string name) => HasVector(name);

    /// <summary>
    /// Tests for the entry only, so it stays true when the texture is null or destroyed and
    /// GetTexture returns null.
    /// </summary>
    public bool HasTexture(string name) => sheet.Textures.ContainsKey(Shader.PropertyToID(name));

    public bool HasMatrix(string name) => sheet.Matrices.ContainsKey(Shader.PropertyToID(name));

    public bool HasBuffer(string name) => sheet.Buffers.ContainsKey(Shader.PropertyToID(name));

    /// <summary>Makes this block hold exactly what <paramref name="other"/> holds (arrays shared: both treat them as read-only).</summary>
    internal void CopyFrom(MaterialPropertyBlock other) => sheet.CopyFrom(other.sheet);
}
