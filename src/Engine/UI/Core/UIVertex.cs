using System.Numerics;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// One vertex of a UI mesh: position, normal, tangent, an 8-bit colour and four texture coordinate sets of four floats
/// each (uv0 carries the texture coordinate in xy; effects use zw and the other sets).
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;
    public Vector4 uv2;
    public Vector4 uv3;

    /// <summary>The mesh layout of these fields in declaration order, which is also the device's attribute location order.</summary>
    internal static readonly VertexAttributeDescriptor[] VertexLayout =
    [
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord2, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 4),
    ];

    private static readonly Color32 defaultColor = new(255, 255, 255, 255);
    private static readonly Vector4 defaultTangent = new(1f, 0f, 0f, -1f);

    /// <summary>A white vertex at the origin facing -Z, the starting point of generated vertices.</summary>
    public static UIVertex simpleVert => new()
    {
        position = Vector3.Zero,
        normal = -Vector3.UnitZ,
        tangent = defaultTangent,
        color = defaultColor,
    };
}
