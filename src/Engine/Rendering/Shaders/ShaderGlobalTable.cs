using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// One runtime's global shader values, keywords, arrays and buffers (<see cref="Shader"/>'s globals forward to the
/// current one's). A runtime starts from a copy of what its host set; when it ends, the host gets its own back. Main thread.
/// </summary>
internal sealed class ShaderGlobalTable
{
    internal readonly Dictionary<int, float> floats = new();
    internal readonly Dictionary<int, int> ints = new();
    internal readonly Dictionary<int, Vector4> vectors = new();
    internal readonly Dictionary<int, Texture?> textures = new();
    internal readonly Dictionary<int, Matrix4x4> matrices = new();
    internal readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    internal readonly Dictionary<int, float[]> floatArrays = new();
    internal readonly Dictionary<int, Vector4[]> vectorArrays = new();
    internal readonly Dictionary<int, Matrix4x4[]> matrixArrays = new();
    internal readonly Dictionary<int, ComputeBuffer?> buffers = new();
    internal readonly Dictionary<int, ConstantBufferBinding> constantBuffers = new();

    /// <summary>A copy with arrays of its own: setting a global array overwrites the stored one in place.</summary>
    internal ShaderGlobalTable Copy()
    {
        var copy = new ShaderGlobalTable();
        CopyInto(floats, copy.floats);
        CopyInto(ints, copy.ints);
        CopyInto(vectors, copy.vectors);
        CopyInto(textures, copy.textures);
        CopyInto(matrices, copy.matrices);
        copy.keywords.UnionWith(keywords);
        foreach (var (id, values) in floatArrays)
            copy.floatArrays[id] = (float[])values.Clone();
        foreach (var (id, values) in vectorArrays)
            copy.vectorArrays[id] = (Vector4[])values.Clone();
        foreach (var (id, values) in matrixArrays)
            copy.matrixArrays[id] = (Matrix4x4[])values.Clone();
        CopyInto(buffers, copy.buffers);
        CopyInto(constantBuffers, copy.constantBuffers);
        return copy;
    }

    private static void CopyInto<T>(Dictionary<int, T> from, Dictionary<int, T> to)
    {
        foreach (var (id, value) in from)
            to[id] = value;
    }
}
