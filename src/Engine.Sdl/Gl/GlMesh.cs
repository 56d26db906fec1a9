using Silk.NET.OpenGL;

namespace Engine.Sdl.Gl;

/// <summary>The GL side of a mesh: a vertex array over its vertex streams and index buffer, and where each sub-mesh's indices lie.</summary>
internal sealed class GlMesh(GlGraphicsDevice device, int owner) : GlResource(device)
{
    /// <summary>One sub-mesh as drawn: quads were expanded to triangles in the index buffer.</summary>
    public readonly record struct Range(GLEnum Mode, int ByteOffset, int Count, int BaseVertex);

    public int Owner { get; } = owner;

    public uint VertexArray;
    public readonly uint[] Streams = new uint[4];
    public readonly int[] StreamSizes = new int[4];
    public uint Indices;
    public int IndexBytes;
    public GLEnum IndexType = GLEnum.UnsignedShort;
    public Range[] SubMeshes = [];
    public int VertexCount;

    /// <summary>The mesh version the buffers match; -1 before the first upload.</summary>
    public int Uploaded = -1;

    protected override void DeleteNow(GlGraphicsDevice device)
    {
        device.DeleteVertexArrayName(VertexArray);
        foreach (var s in Streams)
            device.DeleteBufferName(s);
        device.DeleteBufferName(Indices);
        VertexArray = Indices = 0;
        Array.Clear(Streams);
    }

    protected override void QueueNames(GlDeletionQueue target)
    {
        target.Enqueue(GlObjectKind.VertexArray, (nint)VertexArray);
        foreach (var s in Streams)
            target.Enqueue(GlObjectKind.Buffer, (nint)s);
        target.Enqueue(GlObjectKind.Buffer, (nint)Indices);
    }
}
