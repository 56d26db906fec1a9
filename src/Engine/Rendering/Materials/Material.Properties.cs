using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>Arrays, buffers, passes and property enumeration of a material, for the renderer. Main thread.</summary>
public partial class Material
{
    private Dictionary<int, float[]> floatArrays = new();
    private Dictionary<int, Vector4[]> vectorArrays = new();
    private Dictionary<int, Matrix4x4[]> matrixArrays = new();
    private Dictionary<int, ComputeBuffer?> buffers = new();
    private Dictionary<int, ConstantBufferBinding> constantBuffers = new();
    private HashSet<string> disabledPasses = new(StringComparer.OrdinalIgnoreCase);

    [OverloadResolutionPriority(1)]
    public void SetFloatArray(string name, float[] values) => SetFloatArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetFloatArray(int nameID, float[] values) => SetFloatArray(nameID, (ReadOnlySpan<float>)values);

    public void SetFloatArray(string name, List<float> values) => SetFloatArray(Shader.PropertyToID(name), values.ToArray());

    public void SetFloatArray(int nameID, List<float> values) => SetFloatArray(nameID, values.ToArray());

    /// <summary>Sets a float array; the values are copied.</summary>
    public void SetFloatArray(int nameID, ReadOnlySpan<float> values)
    {
        floatArrays[nameID] = values.ToArray();
        version++;
    }

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(int nameID, Vector4[] values) => SetVectorArray(nameID, (ReadOnlySpan<Vector4>)values);

    public void SetVectorArray(string name, List<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values.ToArray());

    public void SetVectorArray(int nameID, List<Vector4> values) => SetVectorArray(nameID, values.ToArray());

    public void SetVectorArray(int nameID, ReadOnlySpan<Vector4> values)
    {
        // Materials set every frame keep their array: only a new length allocates.
        if (vectorArrays.TryGetValue(nameID, out var existing) && existing.Length == values.Length)
            values.CopyTo(existing);
        else
            vectorArrays[nameID] = values.ToArray();
        version++;
    }

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(string name, Matrix4x4[] values) => SetMatrixArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(int nameID, Matrix4x4[] values) => SetMatrixArray(nameID, (ReadOnlySpan<Matrix4x4>)values);

    public void SetMatrixArray(string name, List<Matrix4x4> values) => SetMatrixArray(Shader.PropertyToID(name), values.ToArray());

    public void SetMatrixArray(int nameID, List<Matrix4x4> values) => SetMatrixArray(nameID, values.ToArray());

    public void SetMatrixArray(int nameID, ReadOnlySpan<Matrix4x4> values)
    {
        matrixArrays[nameID] = values.ToArray();
        version++;
    }

    /// <summary>The array, or null. The caller owns the copy.</summary>
    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));

    public float[]? GetFloatArray(int nameID) => floatArrays.TryGetValue(nameID, out var v) ? (float[])v.Clone() : null;

    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));

    public Vector4[]? GetVectorArray(int nameID) => vectorArrays.TryGetValue(nameID, out var v) ? (Vector4[])v.Clone() : null;

    public Matrix4x4[]? GetMatrixArray(string name) => GetMatrixArray(Shader.PropertyToID(name));

    public Matrix4x4[]? GetMatrixArray(int nameID) => matrixArrays.TryGetValue(nameID, out var v) ? (Matrix4x4[])v.Clone() : null;

    /// <summary>Binds a structured buffer to the shader storage block of that name.</summary>
    public void SetBuffer(string name, ComputeBuffer? value) => SetBuffer(Shader.PropertyToID(name), value);

    public void SetBuffer(int nameID, ComputeBuffer? value)
    {
        buffers[nameID] = value;
        version++;
    }

    public ComputeBuffer? GetBuffer(string name) => GetBuffer(Shader.PropertyToID(name));

    public ComputeBuffer? GetBuffer(int nameID) => buffers.TryGetValue(nameID, out var b) && b?.IsValid() == true ? b : null;

    /// <summary>Binds <paramref name="size"/> bytes of <paramref name="value"/> from <paramref name="offset"/> to the uniform block of that name.</summary>
    public void SetConstantBuffer(string name, ComputeBuffer? value, int offset, int size) => SetConstantBuffer(Shader.PropertyToID(name), value, offset, size);

    public void SetConstantBuffer(int nameID, ComputeBuffer? value, int offset, int size)
    {
        if (value is null)
            constantBuffers.Remove(nameID);
        else
            constantBuffers[nameID] = new ConstantBufferBinding(value, offset, size);
        version++;
    }

    /// <summary>Index of the shader's first pass with that name, or -1 (also without a shader).</summary>
    public int FindPass(string passName) => shader?.FindPass(passName) ?? -1;

    /// <summary>The name of pass <paramref name="pass"/>, or an empty string when it does not exist.</summary>
    public string GetPassName(int pass) => shader is { } s && pass >= 0 && pass < s.passCount ? s.GetPass(pass).name : string.Empty;

    /// <summary>Switches a pass of this material on or off for drawing by pass tag; explicit pass indices still draw.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled ? disabledPasses.Remove(passName) : disabledPasses.Add(passName))
            version++;
    }

    public bool GetShaderPassEnabled(string passName) => !disabledPasses.Contains(passName);

    public bool HasFloat(string name) => HasFloat(Shader.PropertyToID(name));

    public bool HasFloat(int nameID) => floats.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Float, ShaderPropertyType.Range);

    public bool HasInt(string name) => HasFloat(name);

    public bool HasInteger(string name) => HasInteger(Shader.PropertyToID(name));

    public bool HasInteger(int nameID) => ints.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Int, ShaderPropertyType.Int);

    public bool HasVector(string name) => HasVector(Shader.PropertyToID(name));

    public bool HasVector(int nameID) => vectors.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Vector, ShaderPropertyType.Color);

    public bool HasColor(string name) => HasVector(name);

    public bool HasTexture(string name) => HasTexture(Shader.PropertyToID(name));

    public bool HasTexture(int nameID) => textures.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Texture, ShaderPropertyType.Texture);

    public bool HasMatrix(string name) => matrices.ContainsKey(Shader.PropertyToID(name));

    public bool HasBuffer(string name) => buffers.ContainsKey(Shader.PropertyToID(name));

    public bool HasConstantBuffer(string name) => constantBuffers.ContainsKey(Shader.PropertyToID(name));

    /// <summary>The buffer range bound to the uniform block of that name, or null.</summary>
    public ConstantBufferBinding? GetConstantBuffer(string name) =>
        constantBuffers.TryGetValue(Shader.PropertyToID(name), out var binding) ? binding : null;

    /// <summary>Names of the properties of one kind that the material holds or its shader declares, sorted.</summary>
    public string[] GetPropertyNames(MaterialPropertyType type)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        void AddIds(IEnumerable<int> ids)
        {
            foreach (var id in ids)
                if (Shader.IDToPropertyName(id) is { } n)
                    names.Add(n);
        }
        switch (type)
        {
            case MaterialPropertyType.Float: AddIds(floats.Keys.Concat(floatArrays.Keys)); break;
            case MaterialPropertyType.Int: AddIds(ints.Keys); break;
            case MaterialPropertyType.Vector: AddIds(vectors.Keys.Concat(vectorArrays.Keys)); break;
            case MaterialPropertyType.Matrix: AddIds(matrices.Keys.Concat(matrixArrays.Keys)); break;
            case MaterialPropertyType.Texture: AddIds(textures.Keys); break;
            case MaterialPropertyType.ConstantBuffer: AddIds(constantBuffers.Keys); break;
            case MaterialPropertyType.ComputeBuffer: AddIds(buffers.Keys); break;
        }
        if (shader is { } s)
        {
            foreach (var p in s.Properties)
            {
                var matches = type switch
                {
                    MaterialPropertyType.Float => p.type is ShaderPropertyType.Float or ShaderPropertyType.Range,
                    MaterialPropertyType.Int => p.type == ShaderPropertyType.Int,
                    MaterialPropertyType.Vector => p.type is ShaderPropertyType.Vector or ShaderPropertyType.Color,
                    MaterialPropertyType.Texture => p.type == ShaderPropertyType.Texture,
                    _ => false,
                };
                if (matches)
                    names.Add(p.name);
            }
        }
        return names.ToArray();
    }

    /// <summary>Ids of the texture properties the material holds or its shader declares.</summary>
    public int[] GetTexturePropertyNameIDs() => GetTexturePropertyNames().Select(Shader.PropertyToID).ToArray();

    public void GetTexturePropertyNameIDs(List<int> outNames)
    {
        ArgumentNullException.ThrowIfNull(outNames);
        outNames.Clear();
        outNames.AddRange(GetTexturePropertyNameIDs());
    }

    /// <summary>The enabled keywords, for variant selection without a copy.</summary>
    internal HashSet<string> KeywordSet => keywords;

    /// <summary>A render-state float the material itself holds (a float, else an integer).</summary>
    internal bool TryGetStateFloat(int nameID, out float value)
    {
        if (floats.TryGetValue(nameID, out value))
            return true;
        if (ints.TryGetValue(nameID, out var i))
        {
            value = i;
            return true;
        }
        return false;
    }

    internal bool TryGetFloatValue(int nameID, out float value) => floats.TryGetValue(nameID, out value);

    internal bool TryGetIntegerValue(int nameID, out int value) => ints.TryGetValue(nameID, out value);

    internal bool TryGetVectorValue(int nameID, out Vector4 value) => vectors.TryGetValue(nameID, out value);

    internal bool TryGetMatrixValue(int nameID, out Matrix4x4 value) => matrices.TryGetValue(nameID, out value);

    internal bool TryGetTextureValue(int nameID, out Texture? value)
    {
        if (textures.TryGetValue(nameID, out value))
        {
            if (!IsAlive(value))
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

    private bool Declares(int nameID, ShaderPropertyType a, ShaderPropertyType b) =>
        shader?.FindProperty(nameID) is { } p && (p.type == a || p.type == b);

    /// <summary>Called by the material copy: the arrays, buffers and pass switches are copied too.</summary>
    private void CopyRenderingValues(Material source)
    {
        floatArrays = source.floatArrays.ToDictionary(p => p.Key, p => (float[])p.Value.Clone());
        vectorArrays = source.vectorArrays.ToDictionary(p => p.Key, p => (Vector4[])p.Value.Clone());
        matrixArrays = source.matrixArrays.ToDictionary(p => p.Key, p => (Matrix4x4[])p.Value.Clone());
        buffers = new Dictionary<int, ComputeBuffer?>(source.buffers);
        constantBuffers = new Dictionary<int, ConstantBufferBinding>(source.constantBuffers);
        disabledPasses = new HashSet<string>(source.disabledPasses, StringComparer.OrdinalIgnoreCase);
        drawCache = null;
    }
}
