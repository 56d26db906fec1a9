using System.Runtime.CompilerServices;
using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>Arrays, buffers, passes and property enumeration of a material, for the renderer. Main thread.</summary>
public partial class Material
{
    private HashSet<string> disabledPasses = new(StringComparer.OrdinalIgnoreCase);

    [OverloadResolutionPriority(1)]
    public void SetFloatArray(string name, float[] values) => SetFloatArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetFloatArray(int nameID, float[] values) => SetFloatArray(nameID, (ReadOnlySpan<float>)values);

    public void SetFloatArray(string name, List<float> values) => SetFloatArray(Shader.PropertyToID(name), values.ToArray());

    public void SetFloatArray(int nameID, List<float> values) => SetFloatArray(nameID, values.ToArray());

    /// <summary>Sets a float array; the values are copied.</summary>
    public void SetFloatArray(int nameID, ReadOnlySpan<float> values) => sheet.SetFloatArray(nameID, values);

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetVectorArray(int nameID, Vector4[] values) => SetVectorArray(nameID, (ReadOnlySpan<Vector4>)values);

    public void SetVectorArray(string name, List<Vector4> values) => SetVectorArray(Shader.PropertyToID(name), values.ToArray());

    public void SetVectorArray(int nameID, List<Vector4> values) => SetVectorArray(nameID, values.ToArray());

    /// <summary>Sets a vector array; the values are copied, into the held array when the length is the same.</summary>
    public void SetVectorArray(int nameID, ReadOnlySpan<Vector4> values) => sheet.SetVectorArray(nameID, values);

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(string name, Matrix4x4[] values) => SetMatrixArray(Shader.PropertyToID(name), values);

    [OverloadResolutionPriority(1)]
    public void SetMatrixArray(int nameID, Matrix4x4[] values) => SetMatrixArray(nameID, (ReadOnlySpan<Matrix4x4>)values);

    public void SetMatrixArray(string name, List<Matrix4x4> values) => SetMatrixArray(Shader.PropertyToID(name), values.ToArray());

    public void SetMatrixArray(int nameID, List<Matrix4x4> values) => SetMatrixArray(nameID, values.ToArray());

    public void SetMatrixArray(int nameID, ReadOnlySpan<Matrix4x4> values) => sheet.SetMatrixArray(nameID, values);

    /// <summary>The array, or null. The caller owns the copy.</summary>
    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));

    public float[]? GetFloatArray(int nameID) => sheet.GetFloatArray(nameID);

    public Vector4[]? GetVectorArray(string name) => GetVectorArray(Shader.PropertyToID(name));

    public Vector4[]? GetVectorArray(int nameID) => sheet.GetVectorArray(nameID);

    public Matrix4x4[]? GetMatrixArray(string name) => GetMatrixArray(Shader.PropertyToID(name));

    public Matrix4x4[]? GetMatrixArray(int nameID) => sheet.GetMatrixArray(nameID);

    /// <summary>Binds a structured buffer to the shader storage block of that name.</summary>
    public void SetBuffer(string name, ComputeBuffer? value) => SetBuffer(Shader.PropertyToID(name), value);

    public void SetBuffer(int nameID, ComputeBuffer? value) => sheet.SetBuffer(nameID, value);

    public ComputeBuffer? GetBuffer(string name) => GetBuffer(Shader.PropertyToID(name));

    public ComputeBuffer? GetBuffer(int nameID) => sheet.TryGetBufferValue(nameID, out var b) ? b : null;

    /// <summary>Binds <paramref name="size"/> bytes of <paramref name="value"/> from <paramref name="offset"/> to the uniform block of that name.</summary>
    public void SetConstantBuffer(string name, ComputeBuffer? value, int offset, int size) => SetConstantBuffer(Shader.PropertyToID(name), value, offset, size);

    public void SetConstantBuffer(int nameID, ComputeBuffer? value, int offset, int size) => sheet.SetConstantBuffer(nameID, value, offset, size);

    /// <summary>Index of the shader's first pass with that name, or -1 (also without a shader).</summary>
    public int FindPass(string passName) => shader?.FindPass(passName) ?? -1;

    /// <summary>The name of pass <paramref name="pass"/>, or an empty string when it does not exist.</summary>
    public string GetPassName(int pass) => shader is { } s && pass >= 0 && pass < s.passCount ? s.GetPass(pass).name : string.Empty;

    /// <summary>Switches a pass of this material on or off for drawing by pass tag; explicit pass indices still draw.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled ? disabledPasses.Remove(passName) : disabledPasses.Add(passName))
            sheet.Touch();
    }

    public bool GetShaderPassEnabled(string passName) => !disabledPasses.Contains(passName);

    public bool HasFloat(string name) => HasFloat(Shader.PropertyToID(name));

    public bool HasFloat(int nameID) => sheet.Floats.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Float, ShaderPropertyType.Range);

    public bool HasInt(string name) => HasFloat(name);

    public bool HasInteger(string name) => HasInteger(Shader.PropertyToID(name));

    public bool HasInteger(int nameID) => sheet.Ints.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Int, ShaderPropertyType.Int);

    public bool HasVector(string name) => HasVector(Shader.PropertyToID(name));

    public bool HasVector(int nameID) => sheet.Vectors.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Vector, ShaderPropertyType.Color);

    public bool HasColor(string name) => HasVector(name);

    public bool HasTexture(string name) => HasTexture(Shader.PropertyToID(name));

    public bool HasTexture(int nameID) => sheet.Textures.ContainsKey(nameID) || Declares(nameID, ShaderPropertyType.Texture, ShaderPropertyType.Texture);

    public bool HasMatrix(string name) => sheet.Matrices.ContainsKey(Shader.PropertyToID(name));

    public bool HasBuffer(string name) => sheet.Buffers.ContainsKey(Shader.PropertyToID(name));

    public bool HasConstantBuffer(string name) => sheet.ConstantBuffers.ContainsKey(Shader.PropertyToID(name));

    /// <summary>The buffer range bound to the uniform block of that name, or null.</summary>
    public ConstantBufferBinding? GetConstantBuffer(string name) =>
        sheet.ConstantBuffers.TryGetValue(Shader.PropertyToID(name), out var binding) ? binding : null;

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
            case MaterialPropertyType.Float: AddIds(sheet.Floats.Keys.Concat(sheet.FloatArrays.Keys)); break;
            case MaterialPropertyType.Int: AddIds(sheet.Ints.Keys); break;
            case MaterialPropertyType.Vector: AddIds(sheet.Vectors.Keys.Concat(sheet.VectorArrays.Keys)); break;
            case MaterialPropertyType.Matrix: AddIds(sheet.Matrices.Keys.Concat(sheet.MatrixArrays.Keys)); break;
            case MaterialPropertyType.Texture: AddIds(sheet.Textures.Keys); break;
            case MaterialPropertyType.ConstantBuffer: AddIds(sheet.ConstantBuffers.Keys); break;
            case MaterialPropertyType.ComputeBuffer: AddIds(sheet.Buffers.Keys); break;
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
    internal bool TryGetStateFloat(int nameID, out float value) => sheet.TryGetFloatOrInteger(nameID, out value);

    private bool Declares(int nameID, ShaderPropertyType a, ShaderPropertyType b) =>
        shader?.FindProperty(nameID) is { } p && (p.type == a || p.type == b);

    /// <summary>Called by the material copy: the pass switches are copied too.</summary>
    private void CopyRenderingValues(Material source)
    {
        disabledPasses = new HashSet<string>(source.disabledPasses, StringComparer.OrdinalIgnoreCase);
        drawCache = null;
    }
}
