/*
 * Describes one vertex channel as a small mutable value that compares by content. Its byte size is
 * the component size times the dimension, and MeshVertexLayout adds those sizes up per stream, in
 * array order, to get offsets and strides. Nothing is checked here; MeshVertexLayout.Validate
 * rejects bad dimensions, streams and sizes.
 */
namespace Engine.Rendering;

/// <summary>One attribute of a mesh's vertex layout: which channel, its format, its component count (1 to 4) and its stream (0 to 3).</summary>
public struct VertexAttributeDescriptor : IEquatable<VertexAttributeDescriptor>
{
    /// <summary>
    /// The defaults apply only when at least one argument is given: a bare new
    /// VertexAttributeDescriptor() zeroes the struct, leaving dimension 0, which Validate refuses.
    /// </summary>
    public VertexAttributeDescriptor(VertexAttribute attribute = VertexAttribute.Position, VertexAttributeFormat format = VertexAttributeFormat.Float32,
        int dimension = 3, int stream = 0)
    {
        this.attribute = attribute;
        this.format = format;
        this.dimension = dimension;
        this.stream = stream;
    }

    public VertexAttribute attribute { get; set; }

    public VertexAttributeFormat format { get; set; }

    /// <summary>
    /// Together with the format this must give a multiple of 4 bytes: UNorm8 with 4 components
    /// takes 4 and passes Validate, with 3 it takes 3 and throws.
    /// </summary>
    public int dimension { get; set; }

    public int stream { get; set; }

    /// <summary>Bytes of one component of <paramref name="format"/>.</summary>
    public static int ComponentSize(VertexAttributeFormat format) => format switch
    {
        VertexAttributeFormat.Float32 or VertexAttributeFormat.UInt32 or VertexAttributeFormat.SInt32 => 4,
        VertexAttributeFormat.Float16 or VertexAttributeFormat.UNorm16 or VertexAttributeFormat.SNorm16
            or VertexAttributeFormat.UInt16 or VertexAttributeFormat.SInt16 => 2,
        _ => 1,
    };

    /// <summary>Bytes the attribute takes in a vertex.</summary>
    public readonly int size => ComponentSize(format) * dimension;

    public readonly bool Equals(VertexAttributeDescriptor other) =>
        attribute == other.attribute && format == other.format && dimension == other.dimension && stream == other.stream;

    public override readonly bool Equals(object? obj) => obj is VertexAttributeDescriptor d && Equals(d);

    /// <summary>
    /// Hashes the same four values that Equals compares, so changing one while the descriptor is a
    /// dictionary key makes it unfindable.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(attribute, format, dimension, stream);

    public static bool operator ==(VertexAttributeDescriptor a, VertexAttributeDescriptor b) => a.Equals(b);

    public static bool operator !=(VertexAttributeDescriptor a, VertexAttributeDescriptor b) => !a.Equals(b);

    public override readonly string ToString() => $"{attribute} {format}x{dimension} stream {stream}";
}
