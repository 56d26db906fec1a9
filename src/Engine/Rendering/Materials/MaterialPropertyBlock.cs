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
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, int> ints = new();
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Matrix4x4> matrices = new();
    private readonly Dictionary<int, Texture?> textures = new();
    private readonly Dictionary<int, float[]> floatArrays = new();
    private readonly Dictionary<int, Vector4[]> vectorArrays = new();
    private readonly Dictionary<int, Matrix4x4[]> matrixArrays = new();
    private readonly Dictionary<int, ComputeBuffer?> buffers = new();
    private readonly Dictionary<int, ConstantBufferBinding> constantBuffers = new();

    /// <summary>True when the block holds no value.</summary>
    public bool isEmpty =>
        floats.Count == 0 && ints.Count == 0 && vectors.Count == 0 && matrices.Count == 0 && textures.Count == 0 && floatArrays.Count == 0
        && vectorArrays.Count == 0 && matrixArrays.Count == 0 && buffers.Count == 0 && constantBuffers.Count == 0;

    /// <summary>Grows on every change.</summary>
    public int version { get; private set; }

    public void Clear()
    {
        floats.Clear();
        ints.Clear();
        vectors.Clear();
        matrices.Clear();
        textures.Clear();
        floatArrays.Clear();
        vectorArrays.Clear();
        matrixArrays.Clear();
        buffers.Clear();
        constantBuffers.Clear();
        version++;
    }

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int nameID, float value)
    {
        floats[nameID] = value;
        version++;
    }

    /// <summary>Stored as a float, as materials store these.</summary>
    public void SetInt(string name, int value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetInt(int nameID, int value) => SetFloat(nameID, value);

    public void SetInteger(string name, int value) => SetInteger(Shader.PropertyToID(name), value);

    public void SetInteger(int nameID, int value)
    {
        ints[nameID] = value;
        version++;
    }

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int nameID, Vector4 value)
    {
        vectors[nameID] = value;
        version++;
    }

    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), new Vector4(value.r, value.g, value.b, value.a));

    public void SetColor(int nameID, Color value) => SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int nameID, Matrix4x4 value)
    {
        matrices[nameID] = value;
        version++;
    }

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);

    public void SetTexture(int nameID, Texture? value)
    {
        textures[nameID] = value;
        version++;
    }

    [OverloadResolutionPriority(1)]
    public void SetFloatArray(string name, float[] values) => SetFloatArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetFloatArray(int nameID, float[] values) => SetFloatArray(nameID, (ReadOnlySpan<float>)values);

    public void SetFloatArray(int nameID, List<float> values) => SetFloatArray(nameID, values.ToArray());

    public void SetFloatArray(int nameID, ReadOnlySpan<float> values)
    {
        floatArrays[nameID] = values.ToArray();
        version++;
    }

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(int nameID, Vector4[] values) => SetVectorArray(nameID, (ReadOnlySpan<Vector4>)values);

    public void SetVectorArray(int nameID, List<Vector4> values) => SetVectorArray(nameID, values.ToArray());

    public void SetVectorArray(int nameID, ReadOnlySpan<Vector4> values)
    {
        vectorArrays[nameID] = values.ToArray();
        version++;
    }

    /// <summary>
    /// Writes the probes as the seven per-instance vector arrays of <see cref="BuiltinShaderProperties.SHCoefficientArrays"/>
    /// (entry i from <paramref name="lightProbes"/>[i]), in the layout of the single-probe vectors.
    /// </summary>
    public void CopySHCoefficientArraysFrom(SphericalHarmonicsL2[] lightProbes) => CopySHCoefficientArraysFrom((ReadOnlySpan<SphericalHarmonicsL2>)lightProbes);

    public void CopySHCoefficientArraysFrom(List<SphericalHarmonicsL2> lightProbes) =>
        CopySHCoefficientArraysFrom((ReadOnlySpan<SphericalHarmonicsL2>)System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lightProbes));

    public void CopySHCoefficientArraysFrom(ReadOnlySpan<SphericalHarmonicsL2> lightProbes)
    {
        var n = lightProbes.Length;
        Span<Vector4> v = stackalloc Vector4[7];
        var ids = BuiltinShaderProperties.SHCoefficientArrays;
        // New arrays every time: recorded draws share the block's arrays.
        var arrays = new Vector4[7][];
        for (var k = 0; k < 7; k++)
            arrays[k] = new Vector4[n];
        for (var i = 0; i < n; i++)
        {
            lightProbes[i].GetShaderCoefficients(v);
            for (var k = 0; k < 7; k++)
                arrays[k][i] = v[k];
        }
        for (var k = 0; k < 7; k++)
            vectorArrays[ids[k]] = arrays[k];
        version++;
    }

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(string name, Matrix4x4[] values) => SetMatrixArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(int nameID, Matrix4x4[] values) => SetMatrixArray(nameID, (ReadOnlySpan<Matrix4x4>)values);

    public void SetMatrixArray(int nameID, List<Matrix4x4> values) => SetMatrixArray(nameID, values.ToArray());

    public void SetMatrixArray(int nameID, ReadOnlySpan<Matrix4x4> values)
    {
        matrixArrays[nameID] = values.ToArray();
        version++;
    }

    public void SetBuffer(string name, ComputeBuffer? value) => SetBuffer(Shader.PropertyToID(name), value);

    public void SetBuffer(int nameID, ComputeBuffer? value)
    {
        buffers[nameID] = value;
        version++;
    }

    public void SetConstantBuffer(string name, ComputeBuffer? value, int offset, int size) => SetConstantBuffer(Shader.PropertyToID(name), value, offset, size);

    public void SetConstantBuffer(int nameID, ComputeBuffer? value, int offset, int size)
    {
        if (value is null)
            constantBuffers.Remove(nameID);
        else
            constantBuffers[nameID] = new ConstantBufferBinding(value, offset, size);
        version++;
    }

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public float GetFloat(int nameID) => floats.GetValueOrDefault(nameID);

    public int GetInt(string name) => (int)GetFloat(name);

    public int GetInteger(string name) => GetInteger(Shader.PropertyToID(name));

    public int GetInteger(int nameID) => ints.GetValueOrDefault(nameID);

    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));

    public Vector4 GetVector(int nameID) => vectors.GetValueOrDefault(nameID);

    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));

    public Color GetColor(int nameID)
    {
        var v = GetVector(nameID);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));

    public Matrix4x4 GetMatrix(int nameID) => matrices.TryGetValue(nameID, out var m) ? m : Matrix4x4.Identity;

    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public Texture? GetTexture(int nameID) => textures.TryGetValue(nameID, out var t) && Object.IsAlive(t) ? t : null;

    public float[]? GetFloatArray(int nameID) => floatArrays.TryGetValue(nameID, out var v) ? (float[])v.Clone() : null;

    public Vector4[]? GetVectorArray(int nameID) => vectorArrays.TryGetValue(nameID, out var v) ? (Vector4[])v.Clone() : null;

    public Matrix4x4[]? GetMatrixArray(int nameID) => matrixArrays.TryGetValue(nameID, out var v) ? (Matrix4x4[])v.Clone() : null;

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool HasProperty(int nameID) =>
        floats.ContainsKey(nameID) || ints.ContainsKey(nameID) || vectors.ContainsKey(nameID) || matrices.ContainsKey(nameID)
        || textures.ContainsKey(nameID) || floatArrays.ContainsKey(nameID) || vectorArrays.ContainsKey(nameID)
        || matrixArrays.ContainsKey(nameID) || buffers.ContainsKey(nameID) || constantBuffers.ContainsKey(nameID);

    public bool HasFloat(string name) => floats.ContainsKey(Shader.PropertyToID(name));

    public bool HasVector(string name) => vectors.ContainsKey(Shader.PropertyToID(name));

    public bool HasColor(string name) => HasVector(name);

    public bool HasTexture(string name) => textures.ContainsKey(Shader.PropertyToID(name));

    public bool HasMatrix(string name) => matrices.ContainsKey(Shader.PropertyToID(name));

    public bool HasBuffer(string name) => buffers.ContainsKey(Shader.PropertyToID(name));

    /// <summary>Makes this block hold exactly what <paramref name="other"/> holds (arrays shared: both treat them as read-only).</summary>
    internal void CopyFrom(MaterialPropertyBlock other)
    {
        Clear();
        foreach (var p in other.floats) floats[p.Key] = p.Value;
        foreach (var p in other.ints) ints[p.Key] = p.Value;
        foreach (var p in other.vectors) vectors[p.Key] = p.Value;
        foreach (var p in other.matrices) matrices[p.Key] = p.Value;
        foreach (var p in other.textures) textures[p.Key] = p.Value;
        foreach (var p in other.floatArrays) floatArrays[p.Key] = p.Value;
        foreach (var p in other.vectorArrays) vectorArrays[p.Key] = p.Value;
        foreach (var p in other.matrixArrays) matrixArrays[p.Key] = p.Value;
        foreach (var p in other.buffers) buffers[p.Key] = p.Value;
        foreach (var p in other.constantBuffers) constantBuffers[p.Key] = p.Value;
    }

    internal bool TryGetFloatValue(int nameID, out float value) => floats.TryGetValue(nameID, out value);

    internal bool TryGetIntegerValue(int nameID, out int value) => ints.TryGetValue(nameID, out value);

    internal bool TryGetVectorValue(int nameID, out Vector4 value) => vectors.TryGetValue(nameID, out value);

    internal bool TryGetMatrixValue(int nameID, out Matrix4x4 value) => matrices.TryGetValue(nameID, out value);

    internal bool TryGetTextureValue(int nameID, out Texture? value)
    {
        if (textures.TryGetValue(nameID, out value))
        {
            if (!Object.IsAlive(value))
                value = null;
            return true;
        }
        return false;
    }

    internal bool TryGetFloatArrayValue(int nameID, out float[] value) => floatArrays.TryGetValue(nameID, out value!);

    internal bool TryGetVectorArrayValue(int nameID, out Vector4[] value) => vectorArrays.TryGetValue(nameID, out value!);

    internal bool TryGetMatrixArrayValue(int nameID, out Matrix4x4[] value) => matrixArrays.TryGetValue(nameID, out value!);

    internal bool TryGetBufferValue(int nameID, out ComputeBuffer? value)
    {
        if (buffers.TryGetValue(nameID, out value))
        {
            if (value?.IsValid() != true)
                value = null;
            return true;
        }
        return false;
    }

    internal bool TryGetConstantBufferValue(int nameID, out ConstantBufferBinding value) =>
        constantBuffers.TryGetValue(nameID, out value) && value.buffer.IsValid();
}
