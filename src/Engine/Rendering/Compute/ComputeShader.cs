using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A compute shader: GLSL 4.50 compute code with one or more kernels ("#kernel Function X Y Z"), parameters shared by
/// the kernels, per-kernel textures and buffers, and keywords. The device compiles a kernel's variant when it is first
/// dispatched. Values a kernel reads that were not set here come from the global shader values. Main thread.
/// </summary>
public sealed partial class ComputeShader : Object
{
    private readonly List<ComputeKernel> kernels;
    private readonly Dictionary<int, float> floats = new();
    private readonly Dictionary<int, int> ints = new();
    private readonly Dictionary<int, Vector4> vectors = new();
    private readonly Dictionary<int, Matrix4x4> matrices = new();
    private readonly Dictionary<int, float[]> floatArrays = new();
    private readonly Dictionary<int, int[]> intArrays = new();
    private readonly Dictionary<int, Vector4[]> vectorArrays = new();
    private readonly Dictionary<int, Matrix4x4[]> matrixArrays = new();
    private readonly Dictionary<int, ConstantBufferBinding> constantBuffers = new();
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);

    private ComputeShader(string source, IReadOnlyList<string> files, ComputeShaderSourceParser.Result parsed)
    {
        this.source = source;
        sourceFiles = files.ToArray();
        name = parsed.Name;
        Body = parsed.Body;
        BodyLines = parsed.BodyLines;
        kernels = parsed.Kernels
            .Select(k => new ComputeKernel(k.Name, k.X, k.Y, k.Z, new ShaderKeywordSpace(parsed.KeywordSets, $"compute shader '{parsed.Name}'")))
            .ToList();
    }

    /// <summary>
    /// Parses compute source; <paramref name="fallbackName"/> names a source without "#compute". <paramref name="includes"/>
    /// reads the files its <c>#include</c> lines name (relative to the source, which sits at the include root). Fails with
    /// a <see cref="FormatException"/> naming the file and line.
    /// </summary>
    public static ComputeShader FromSource(string source, string fallbackName = "", ShaderIncludeResolver? includes = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        var expanded = ShaderIncludes.Expand(source, string.Empty, includes);
        return Parse(expanded.Text, fallbackName, expanded.Files);
    }

    /// <summary>Parses a source whose includes are inlined, with its file table (stored assets). Any thread.</summary>
    internal static ComputeShader Parse(string source, string fallbackName, IReadOnlyList<string> files) =>
        new(source, files, ComputeShaderSourceParser.Parse(source, fallbackName, files));

    /// <summary>The source text, its includes inlined between "#line" directives.</summary>
    public string source { get; }

    /// <summary>The files the source was made of: index 0 the source itself, then each included file (paths below the include root).</summary>
    internal string[] sourceFiles { get; }

    /// <summary>Where each line of <see cref="Body"/> came from, for compile errors.</summary>
    internal ShaderSourceLine[] BodyLines { get; }

    /// <summary>The GLSL shared by the kernels, directive lines blanked (line numbers are the file's).</summary>
    internal string Body { get; }

    internal int KernelCount => kernels.Count;

    /// <summary>Grows on every change of a value or binding.</summary>
    internal int version { get; private set; }

    /// <summary>Index of the kernel; throws <see cref="ArgumentException"/> when the shader has none of that name.</summary>
    public int FindKernel(string name)
    {
        var index = IndexOf(name);
        return index >= 0 ? index : throw new ArgumentException($"Compute shader '{this.name}' has no kernel '{name}'.", nameof(name));
    }

    public bool HasKernel(string name) => IndexOf(name) >= 0;

    // A plain loop: a predicate capturing the name would allocate on every per-frame lookup.
    private int IndexOf(string name)
    {
        for (var i = 0; i < kernels.Count; i++)
            if (kernels[i].Name == name)
                return i;
        return -1;
    }

    public void GetKernelThreadGroupSizes(int kernelIndex, out uint x, out uint y, out uint z)
    {
        var k = Kernel(kernelIndex);
        (x, y, z) = (k.ThreadsX, k.ThreadsY, k.ThreadsZ);
    }

    public void SetFloat(string name, float val) => SetFloat(Shader.PropertyToID(name), val);

    public void SetFloat(int nameID, float val) => Set(floats, nameID, val);

    public void SetInt(string name, int val) => SetInt(Shader.PropertyToID(name), val);

    public void SetInt(int nameID, int val) => Set(ints, nameID, val);

    public void SetBool(string name, bool val) => SetInt(name, val ? 1 : 0);

    public void SetBool(int nameID, bool val) => SetInt(nameID, val ? 1 : 0);

    public void SetVector(string name, Vector4 val) => SetVector(Shader.PropertyToID(name), val);

    public void SetVector(int nameID, Vector4 val) => Set(vectors, nameID, val);

    public void SetMatrix(string name, Matrix4x4 val) => SetMatrix(Shader.PropertyToID(name), val);

    public void SetMatrix(int nameID, Matrix4x4 val) => Set(matrices, nameID, val);

    /// <summary>Sets a float array, or the components of a vector parameter (a vec2 or vec3 takes 2 or 3 floats).</summary>
    public void SetFloats(string name, params float[] values) => SetFloats(Shader.PropertyToID(name), values);

    public void SetFloats(int nameID, params float[] values) => Set(floatArrays, nameID, (float[])values.Clone());

    public void SetInts(string name, params int[] values) => SetInts(Shader.PropertyToID(name), values);

    public void SetInts(int nameID, params int[] values) => Set(intArrays, nameID, (int[])values.Clone());

    public void SetVectorArray(string name, Vector4[] values) => SetVectorArray(Shader.PropertyToID(name), values);

    public void SetVectorArray(int nameID, Vector4[] values) => SetVectorArray(nameID, (ReadOnlySpan<Vector4>)values);

    /// <summary>The values are copied; an array of the same length set before is reused, so per-frame updates allocate nothing.</summary>
    public void SetVectorArray(int nameID, ReadOnlySpan<Vector4> values)
    {
        if (!vectorArrays.TryGetValue(nameID, out var stored) || stored.Length != values.Length)
            stored = new Vector4[values.Length];
        values.CopyTo(stored);
        Set(vectorArrays, nameID, stored);
    }

    public void SetMatrixArray(string name, Matrix4x4[] values) => SetMatrixArray(Shader.PropertyToID(name), values);

    public void SetMatrixArray(int nameID, Matrix4x4[] values) => Set(matrixArrays, nameID, (Matrix4x4[])values.Clone());

    /// <summary>Binds a texture (a sampler) or a random-write render texture (an image, at <paramref name="mipLevel"/>) for one kernel.</summary>
    public void SetTexture(int kernelIndex, string name, Texture texture, int mipLevel = 0) => SetTexture(kernelIndex, Shader.PropertyToID(name), texture, mipLevel);

    public void SetTexture(int kernelIndex, int nameID, Texture texture, int mipLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var k = Kernel(kernelIndex);
        k.Textures[nameID] = (texture, mipLevel);
        k.TexturesFromGlobal.Remove(nameID);
        version++;
    }

    /// <summary>The kernel's texture <paramref name="name"/> reads the global texture <paramref name="globalTextureName"/> at dispatch.</summary>
    public void SetTextureFromGlobal(int kernelIndex, string name, string globalTextureName) =>
        SetTextureFromGlobal(kernelIndex, Shader.PropertyToID(name), Shader.PropertyToID(globalTextureName));

    public void SetTextureFromGlobal(int kernelIndex, int nameID, int globalTextureNameID)
    {
        var k = Kernel(kernelIndex);
        k.TexturesFromGlobal[nameID] = globalTextureNameID;
        k.Textures.Remove(nameID);
        version++;
    }

    /// <summary>Binds a buffer to the kernel's storage block of that name (the counter of an append buffer binds to the block named with the suffix "_Counter").</summary>
    public void SetBuffer(int kernelIndex, string name, ComputeBuffer buffer) => SetBuffer(kernelIndex, Shader.PropertyToID(name), buffer);

    public void SetBuffer(int kernelIndex, int nameID, ComputeBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        Kernel(kernelIndex).Buffers[nameID] = buffer;
        version++;
    }

    public void SetConstantBuffer(string name, ComputeBuffer buffer, int offset, int size) => SetConstantBuffer(Shader.PropertyToID(name), buffer, offset, size);

    public void SetConstantBuffer(int nameID, ComputeBuffer buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        constantBuffers[nameID] = new ConstantBufferBinding(buffer, offset, size);
        version++;
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
            version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
            version++;
    }

    public void SetKeyword(string keyword, bool value)
    {
        if (value)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public string[] shaderKeywords
    {
        get => keywords.Order(StringComparer.Ordinal).ToArray();
        set
        {
            keywords.Clear();
            foreach (var k in value ?? [])
                keywords.Add(k);
            version++;
        }
    }

    /// <summary>Runs the kernel on <paramref name="threadGroupsX"/> x Y x Z groups now. Each count must be 1 or more.</summary>
    public void Dispatch(int kernelIndex, int threadGroupsX, int threadGroupsY, int threadGroupsZ)
    {
        CheckDispatch(kernelIndex, threadGroupsX, threadGroupsY, threadGroupsZ);
        Graphics.activeDevice.Dispatch(this, kernelIndex, threadGroupsX, threadGroupsY, threadGroupsZ);
    }

    /// <summary>Runs the kernel with the group counts read from <paramref name="argsBuffer"/> (3 uints at <paramref name="argsOffset"/>).</summary>
    public void DispatchIndirect(int kernelIndex, ComputeBuffer argsBuffer, uint argsOffset = 0)
    {
        CheckIndirect(kernelIndex, argsBuffer, (int)argsOffset);
        Graphics.activeDevice.DispatchIndirect(this, kernelIndex, argsBuffer, (int)argsOffset);
    }

    internal ComputeKernel Kernel(int kernelIndex) =>
        kernelIndex >= 0 && kernelIndex < kernels.Count
            ? kernels[kernelIndex]
            : throw new ArgumentOutOfRangeException(nameof(kernelIndex), kernelIndex, $"Compute shader '{name}' has {kernels.Count} kernels.");

    internal ulong VariantMask(int kernelIndex) => Kernel(kernelIndex).Keywords.Select(keywords, false);

    internal void CheckDispatch(int kernelIndex, int x, int y, int z)
    {
        Kernel(kernelIndex);
        if (x <= 0 || y <= 0 || z <= 0 || x > 65535 || y > 65535 || z > 65535)
            throw new ArgumentOutOfRangeException(nameof(x), $"Thread-group counts ({x}, {y}, {z}) must each be 1 to 65535.");
    }

    internal void CheckIndirect(int kernelIndex, ComputeBuffer argsBuffer, int argsOffset)
    {
        Kernel(kernelIndex);
        ArgumentNullException.ThrowIfNull(argsBuffer);
        argsBuffer.ThrowIfReleased();
        if (argsOffset < 0 || argsOffset % 4 != 0 || argsOffset + 12 > argsBuffer.sizeInBytes)
            throw new ArgumentOutOfRangeException(nameof(argsOffset), argsOffset, $"Dispatch arguments need 12 aligned bytes inside the {argsBuffer.sizeInBytes}-byte buffer.");
    }

    internal bool TryGetFloatValue(int id, out float value) => floats.TryGetValue(id, out value);

    internal bool TryGetIntValue(int id, out int value) => ints.TryGetValue(id, out value);

    internal bool TryGetVectorValue(int id, out Vector4 value) => vectors.TryGetValue(id, out value);

    internal bool TryGetMatrixValue(int id, out Matrix4x4 value) => matrices.TryGetValue(id, out value);

    internal bool TryGetFloatArrayValue(int id, out float[] value) => floatArrays.TryGetValue(id, out value!);

    internal bool TryGetIntArrayValue(int id, out int[] value) => intArrays.TryGetValue(id, out value!);

    internal bool TryGetVectorArrayValue(int id, out Vector4[] value) => vectorArrays.TryGetValue(id, out value!);

    internal bool TryGetMatrixArrayValue(int id, out Matrix4x4[] value) => matrixArrays.TryGetValue(id, out value!);

    internal bool TryGetConstantBufferValue(int id, out ConstantBufferBinding value) =>
        constantBuffers.TryGetValue(id, out value) && value.buffer.IsValid();

    /// <summary>A compute shader is shared; a copy is the same shader.</summary>
    protected internal override Object CloneObject() => this;

    private void Set<T>(Dictionary<int, T> store, int id, T value)
    {
        store[id] = value;
        version++;
    }
}
