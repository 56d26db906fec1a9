using Engine.Rendering;

namespace Engine;

/// <summary>
/// A mesh's explicit vertex layout and the raw bytes of its streams. Owned by one mesh (<see cref="Owner"/>): a mesh
/// copy shares the object until it writes, then takes its own. Main thread.
/// </summary>
internal sealed class MeshVertexLayout
{
    public const int MaxStreams = 4;

    public MeshVertexLayout(int owner, VertexAttributeDescriptor[] attributes, int vertexCount)
    {
        Owner = owner;
        Attributes = attributes;
        Offsets = new int[attributes.Length];
        Strides = new int[MaxStreams];
        for (var i = 0; i < attributes.Length; i++)
        {
            var a = attributes[i];
            Offsets[i] = Strides[a.stream];
            Strides[a.stream] += a.size;
        }
        Streams = new byte[MaxStreams][];
        Resize(vertexCount);
    }

    public int Owner { get; private set; }

    public VertexAttributeDescriptor[] Attributes { get; }

    /// <summary>Byte offset of each attribute inside its stream's vertex.</summary>
    public int[] Offsets { get; }

    /// <summary>Bytes per vertex of each stream; 0 for unused streams.</summary>
    public int[] Strides { get; }

    public byte[][] Streams { get; private set; }

    public int VertexCount { get; private set; }

    /// <summary>The mesh version the raw bytes match; the classic channels were changed after it when it differs.</summary>
    public int RawVersion { get; set; } = -1;

    public int IndexOf(VertexAttribute attribute) => Array.FindIndex(Attributes, a => a.attribute == attribute);

    public void Resize(int vertexCount)
    {
        for (var s = 0; s < MaxStreams; s++)
        {
            var bytes = new byte[Strides[s] * vertexCount];
            if (Streams[s] is { } old)
                old.AsSpan(0, Math.Min(old.Length, bytes.Length)).CopyTo(bytes);
            Streams[s] = bytes;
        }
        VertexCount = vertexCount;
    }

    public MeshVertexLayout CopyFor(int owner)
    {
        var copy = new MeshVertexLayout(owner, (VertexAttributeDescriptor[])Attributes.Clone(), VertexCount) { RawVersion = RawVersion };
        for (var s = 0; s < MaxStreams; s++)
            Streams[s].CopyTo(copy.Streams[s], 0);
        return copy;
    }

    /// <summary>
    /// True when the attribute lives in one of the mesh's classic channels (positions, normals, tangents, colours,
    /// two-component UVs 0 to 3, four-component bone weights and indices); the others exist only as raw bytes.
    /// </summary>
    public static bool IsClassic(VertexAttributeDescriptor a) => a.attribute switch
    {
        VertexAttribute.Position or VertexAttribute.Normal => a.dimension == 3,
        VertexAttribute.Tangent or VertexAttribute.Color or VertexAttribute.BlendWeight or VertexAttribute.BlendIndices => a.dimension == 4,
        >= VertexAttribute.TexCoord0 and <= VertexAttribute.TexCoord3 => a.dimension == 2,
        _ => false,
    };

    public static void Validate(VertexAttributeDescriptor[] attributes)
    {
        var seen = new HashSet<VertexAttribute>();
        foreach (var a in attributes)
        {
            if (!seen.Add(a.attribute))
                throw new ArgumentException($"Vertex attribute {a.attribute} appears twice in the layout.");
            if (a.dimension is < 1 or > 4)
                throw new ArgumentException($"Vertex attribute {a.attribute} has dimension {a.dimension}; 1 to 4 are allowed.");
            if (a.stream is < 0 or >= MaxStreams)
                throw new ArgumentException($"Vertex attribute {a.attribute} is on stream {a.stream}; streams 0 to {MaxStreams - 1} exist.");
            if (a.size % 4 != 0)
                throw new ArgumentException($"Vertex attribute {a} takes {a.size} bytes; every attribute must take a multiple of 4 bytes.");
            if (!Enum.IsDefined(a.format) || !Enum.IsDefined(a.attribute))
                throw new ArgumentException($"Vertex attribute {a} is not a known attribute or format.");
        }
    }
}
