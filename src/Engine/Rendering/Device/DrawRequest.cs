using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// One draw as the device receives it: a sub-mesh (or procedural vertices when <see cref="mesh"/> is null) drawn with
/// one prepared pass of a material. Instanced by matrices (<see cref="instanceMatrices"/>), by count
/// (<see cref="instanceCount"/> without matrices) or by arguments read from a buffer (<see cref="arguments"/>).
/// </summary>
public struct DrawRequest
{
    public Mesh? mesh;
    public int subMesh;
    public Material material;
    public MaterialPassState pass;
    public MaterialPropertyBlock? properties;
    public Matrix4x4 objectToWorld;

    /// <summary>Per-instance object-to-world matrices: <see cref="instanceCount"/> of them from <see cref="instanceStart"/>.</summary>
    public Matrix4x4[]? instanceMatrices;
    public int instanceStart;

    /// <summary>0 for a plain draw.</summary>
    public int instanceCount;

    /// <summary>Indirect draw arguments: index count, instance count, first index, base vertex, first instance (uints).</summary>
    public ComputeBuffer? arguments;
    public int argumentsOffset;

    /// <summary>Procedural draws (no mesh): the primitives and the vertex count.</summary>
    public MeshTopology topology;
    public int vertexCount;
}
