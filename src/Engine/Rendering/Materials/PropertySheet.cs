using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The typed property stores behind <see cref="Material"/> and <see cref="MaterialPropertyBlock"/>: one dictionary per
/// kind, keyed by property id, and a version that grows on every change. Main thread.
/// </summary>
/// <param name="sharesArrays">
/// True when copies share this sheet's arrays (a block's copy in a recorded draw): arrays are then never written in
/// place, every set stores a new one. False for a sheet whose copies get arrays of their own, which may then keep an
/// array of the same length and overwrite it, so a material set every frame does not allocate.
/// </param>
internal sealed class PropertySheet(bool sharesArrays)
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

    /// <summary>Grows on every change, including <see cref="Touch"/> by the owner for its own state.</summary>
    public int Version { get; private set; }

    public bool IsEmpty =>
        floats.Count == 0 && ints.Count == 0 && vectors.Count == 0 && matrices.Count == 0 && textures.Count == 0 && floatArrays.Count == 0
        && vectorArrays.Count == 0 && matrixArrays.Count == 0 && buffers.Count == 0 && constantBuffers.Count == 0;

    public IReadOnlyDictionary<int, float> Floats => floats;

    public IReadOnlyDictionary<int, int> Ints => ints;

    public IReadOnlyDictionary<int, Vector4> Vectors => vectors;

    public IReadOnlyDictionary<int, Matrix4x4> Matrices => matrices;

    public IReadOnlyDictionary<int, Texture?> Textures => textures;

    public IReadOnlyDictionary<int, float[]> FloatArrays => floatArrays;

    public IReadOnlyDictionary<int, Vector4[]> VectorArrays => vectorArrays;

    public IReadOnlyDictionary<int, Matrix4x4[]> MatrixArrays => matrixArrays;

    public IReadOnlyDictionary<int, ComputeBuffer?> Buffers => buffers;

    public IReadOnlyDictionary<int, ConstantBufferBinding> ConstantBuffers => constantBuffers;

    /// <summary>Marks a change the owner keeps outside the stores (keywords, queue, shader).</summary>
    public void Touch() => Version++;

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
        Version++;
    }

    /// <summary>Makes this sheet hold exactly what <paramref name="other"/> holds; arrays are copied unless this sheet shares them.</summary>
    public void CopyFrom(PropertySheet other)
    {
        if (ReferenceEquals(other, this))
        {
            Version++;
            return;
        }
        Clear();
        foreach (var p in other.floats) floats[p.Key] = p.Value;
        foreach (var p in other.ints) ints[p.Key] = p.Value;
        foreach (var p in other.vectors) vectors[p.Key] = p.Value;
        foreach (var p in other.matrices) matrices[p.Key] = p.Value;
        foreach (var p in other.textures) textures[p.Key] = p.Value;
        foreach (var p in other.floatArrays) floatArrays[p.Key] = sharesArrays ? p.Value : (float[])p.Value.Clone();
        foreach (var p in other.vectorArrays) vectorArrays[p.Key] = sharesArrays ? p.Value : (Vector4[])p.Value.Clone();
        foreach (var p in other.matrixArrays) matrixArrays[p.Key] = sharesArrays ? p.Value : (Matrix4x4[])p.Value.Clone();
        foreach (var p in other.buffers) buffers[p.Key] = p.Value;
        foreach (var p in other.constantBuffers) constantBuffers[p.Key] = p.Value;
    }

    public void SetFloat(int nameID, float value)
    {
        floats[nameID] = value;
        Version++;
    }

    public void SetInteger(int nameID, int value)
    {
        ints[nameID] = value;
        Version++;
    }

    public void SetVector(int nameID, Vector4 value)
    {
        vectors[nameID] = value;
        Version++;
    }

    public void SetMatrix(int nameID, Matrix4x4 value)
    {
        matrices[nameID] = value;
        Version++;
    }

    public void SetTexture(int nameID, Texture? value)
    {
        textures[nameID] = value;
        Version++;
    }

    public void SetFloatArray(int nameID, ReadOnlySpan<float> values) => StoreArray(floatArrays, nameID, values);

    public void SetVectorArray(int nameID, ReadOnlySpan<Vector4> values) => StoreArray(vectorArrays, nameID, values);

    public void SetMatrixArray(int nameID, ReadOnlySpan<Matrix4x4> values) => StoreArray(matrixArrays, nameID, values);

    /// <summary>Stores <paramref name="values"/> itself; the caller gives the array up.</summary>
    public void AdoptVectorArray(int nameID, Vector4[] values)
    {
        vectorArrays[nameID] = values;
        Version++;
    }

    public void SetBuffer(int nameID, ComputeBuffer? value)
    {
        buffers[nameID] = value;
        Version++;
    }

    /// <summary>Binds a buffer range to a uniform block; a null buffer removes the binding.</summary>
    public void SetConstantBuffer(int nameID, ComputeBuffer? value, int offset, int size)
    {
        if (value is null)
            constantBuffers.Remove(nameID);
        else
            constantBuffers[nameID] = new ConstantBufferBinding(value, offset, size);
        Version++;
    }

    public float GetFloat(int nameID, float fallback) => floats.TryGetValue(nameID, out var v) ? v : fallback;

    public Vector4 GetVector(int nameID, Vector4 fallback) => vectors.TryGetValue(nameID, out var v) ? v : fallback;

    public Matrix4x4 GetMatrix(int nameID) => matrices.TryGetValue(nameID, out var m) ? m : Matrix4x4.Identity;

    /// <summary>The texture set for the property, or null (also once it has been destroyed).</summary>
    public Texture? GetTexture(int nameID) => TryGetTextureValue(nameID, out var t) ? t : null;

    /// <summary>A copy of the array, or null. The caller owns the copy.</summary>
    public float[]? GetFloatArray(int nameID) => floatArrays.TryGetValue(nameID, out var v) ? (float[])v.Clone() : null;

    public Vector4[]? GetVectorArray(int nameID) => vectorArrays.TryGetValue(nameID, out var v) ? (Vector4[])v.Clone() : null;

    public Matrix4x4[]? GetMatrixArray(int nameID) => matrixArrays.TryGetValue(nameID, out var v) ? (Matrix4x4[])v.Clone() : null;

    /// <summary>True when any store holds a value for the property.</summary>
    public bool Holds(int nameID) =>
        floats.ContainsKey(nameID) || ints.ContainsKey(nameID) || vectors.ContainsKey(nameID) || matrices.ContainsKey(nameID)
        || textures.ContainsKey(nameID) || floatArrays.ContainsKey(nameID) || vectorArrays.ContainsKey(nameID)
        || matrixArrays.ContainsKey(nameID) || buffers.ContainsKey(nameID) || constantBuffers.ContainsKey(nameID);

    /// <summary>A float held for the property, else an integer held for it as a float.</summary>
    public bool TryGetFloatOrInteger(int nameID, out float value)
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

    public bool TryGetFloatValue(int nameID, out float value) => floats.TryGetValue(nameID, out value);

    public bool TryGetIntegerValue(int nameID, out int value) => ints.TryGetValue(nameID, out value);

    public bool TryGetVectorValue(int nameID, out Vector4 value) => vectors.TryGetValue(nameID, out value);

    public bool TryGetMatrixValue(int nameID, out Matrix4x4 value) => matrices.TryGetValue(nameID, out value);

    /// <summary>True when the property is held; a destroyed texture reads as null.</summary>
    public bool TryGetTextureValue(int nameID, out Texture? value)
    {
        if (textures.TryGetValue(nameID, out value))
        {
            if (!Object.IsAlive(value))
                value = null;
            return true;
        }
        return false;
    }

    public bool TryGetFloatArrayValue(int nameID, out float[] value) => floatArrays.TryGetValue(nameID, out value!);

    public bool TryGetVectorArrayValue(int nameID, out Vector4[] value) => vectorArrays.TryGetValue(nameID, out value!);

    public bool TryGetMatrixArrayValue(int nameID, out Matrix4x4[] value) => matrixArrays.TryGetValue(nameID, out value!);

    /// <summary>True when the property is held; a released buffer reads as null.</summary>
    public bool TryGetBufferValue(int nameID, out ComputeBuffer? value)
    {
        if (buffers.TryGetValue(nameID, out value))
        {
            if (value?.IsValid() != true)
                value = null;
            return true;
        }
        return false;
    }

    /// <summary>True when a binding to a live buffer is held.</summary>
    public bool TryGetConstantBufferValue(int nameID, out ConstantBufferBinding value) =>
        constantBuffers.TryGetValue(nameID, out value) && value.buffer.IsValid();

    private void StoreArray<T>(Dictionary<int, T[]> store, int nameID, ReadOnlySpan<T> values)
    {
        if (!sharesArrays && store.TryGetValue(nameID, out var existing) && existing.Length == values.Length)
            values.CopyTo(existing);
        else
            store[nameID] = values.ToArray();
        Version++;
    }
}
