using System.Numerics;

namespace Engine.Rendering;

public sealed partial class CommandBuffer
{
    /// <summary>
    /// Draws a sub-mesh with a material: one pass, or every pass for -1 (of passes sharing a name, the first within the
    /// level of detail). The property block's values win over the material's; it is copied now.
    /// </summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand
        {
            type = RenderCommandType.DrawMesh,
            i0 = AddMatrix(matrix),
            i1 = submeshIndex,
            i2 = shaderPass,
            o0 = mesh,
            o1 = material,
            o2 = CopyBlock(properties),
        });
    }

    /// <summary>
    /// Draws <paramref name="count"/> instances (-1 for all of <paramref name="matrices"/>), each with its own object-to-world
    /// matrix, in chunks as large as a uniform block allows. The variant with INSTANCING_ON is used.
    /// </summary>
    public void DrawMeshInstanced(Mesh mesh, int submeshIndex, Material material, int shaderPass, Matrix4x4[] matrices, int count = -1,
        MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(matrices);
        var n = count < 0 ? matrices.Length : Math.Min(count, matrices.Length);
        Add(new RenderCommand
        {
            type = RenderCommandType.DrawMeshInstanced,
            i0 = AddMatrices(matrices.AsSpan(0, n)),
            i1 = submeshIndex,
            i2 = shaderPass,
            i3 = n,
            o0 = mesh,
            o1 = material,
            o2 = CopyBlock(properties),
        });
    }

    /// <summary>
    /// Draws instances with the arguments in <paramref name="bufferWithArgs"/> at <paramref name="argsOffset"/>: index count,
    /// instance count, first index, base vertex, first instance (five uints), as GPU work may have written them.
    /// </summary>
    public void DrawMeshInstancedIndirect(Mesh mesh, int submeshIndex, Material material, int shaderPass, ComputeBuffer bufferWithArgs,
        int argsOffset = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(bufferWithArgs);
        Add(new RenderCommand
        {
            type = RenderCommandType.DrawMeshInstancedIndirect,
            i1 = submeshIndex,
            i2 = shaderPass,
            i3 = argsOffset,
            o0 = mesh,
            o1 = material,
            o2 = TakeIndirectDraw(bufferWithArgs, CopyBlock(properties)),
        });
    }

    /// <summary>Draws <paramref name="instanceCount"/> instances of the sub-mesh; the shader tells them apart by gl_InstanceID.</summary>
    public void DrawMeshInstancedProcedural(Mesh mesh, int submeshIndex, Material material, int shaderPass, int count, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand
        {
            type = RenderCommandType.DrawMeshInstanced,
            i0 = -1,
            i1 = submeshIndex,
            i2 = shaderPass,
            i3 = count,
            o0 = mesh,
            o1 = material,
            o2 = CopyBlock(properties),
        });
    }

    /// <summary>Draws <paramref name="vertexCount"/> vertices without a mesh; the vertex stage makes them from gl_VertexID.</summary>
    public void DrawProcedural(Matrix4x4 matrix, Material material, int shaderPass, MeshTopology topology, int vertexCount, int instanceCount = 1,
        MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand
        {
            type = RenderCommandType.DrawProcedural,
            i0 = AddMatrix(matrix),
            i1 = (int)topology,
            i2 = shaderPass,
            i3 = vertexCount,
            i4 = instanceCount,
            o1 = material,
            o2 = CopyBlock(properties),
        });
    }

    /// <summary>Runs <paramref name="action"/> when the buffer runs, at this point of it (for engine systems that draw through the device).</summary>
    internal void Invoke(Action<CommandExecutor> action) => Add(new RenderCommand { type = RenderCommandType.Invoke, o0 = action });

    /// <summary>An indirect draw's argument buffer and property block, kept together in one command; reused after a clear.</summary>
    internal sealed class IndirectDraw
    {
        public ComputeBuffer Arguments { get; private set; } = null!;

        public MaterialPropertyBlock? Properties { get; private set; }

        public void Set(ComputeBuffer arguments, MaterialPropertyBlock? properties)
        {
            Arguments = arguments;
            Properties = properties;
        }
    }
}
