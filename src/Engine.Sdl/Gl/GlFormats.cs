/*
 * Translates the engine's format, topology and sampler enums into GL constants through switches
 * that keep no state and make no GL calls, so the methods can be called in any order. Uploads and
 * readbacks share one table: ForRead takes its answer from ForTexture, so a change there alters
 * both directions. For render targets, the value ForDepth returns can be handed to HasStencil, and
 * the one from ForRenderTexture to IsImageFormat, which rejects the sRGB, 565, 4444 and 5551
 * results. Unknown input is handled unevenly: ForTexture throws, ForRenderTexture returns 0, and
 * the other enum mappings fall back to a default constant.
 */
using Engine.Rendering;
using Silk.NET.OpenGL;

namespace Engine.Sdl.Gl;

/// <summary>How engine texture, render-texture, vertex and readback formats map to GL. Any thread.</summary>
internal static class GlFormats
{
    /// <summary>A CPU texture format as GL stores and uploads it; <paramref name="AlphaOnly"/> swizzles red into alpha.</summary>
    public readonly record struct Upload(GLEnum Internal, GLEnum Format, GLEnum Type, bool AlphaOnly);

    /// <summary>
    /// Only the 8-bit RGB and RGBA layouts heed srgb, and it changes just the internal format:
    /// RGB24 gives Srgb8 instead of Rgb8, while the pixel format and type stay Rgb and
    /// UnsignedByte. Alpha8 and R8 yield the same three GL values, so AlphaOnly is the only thing
    /// that tells a caller to apply the swizzle.
    /// </summary>
    public static Upload ForTexture(TextureFormat format, bool srgb) => format switch
    {
        TextureFormat.Alpha8 => new(GLEnum.R8, GLEnum.Red, GLEnum.UnsignedByte, true),
        TextureFormat.R8 => new(GLEnum.R8, GLEnum.Red, GLEnum.UnsignedByte, false),
        TextureFormat.RG16 => new(GLEnum.RG8, GLEnum.RG, GLEnum.UnsignedByte, false),
        TextureFormat.R16 => new(GLEnum.R16, GLEnum.Red, GLEnum.UnsignedShort, false),
        TextureFormat.RGB24 => new(srgb ? GLEnum.Srgb8 : GLEnum.Rgb8, GLEnum.Rgb, GLEnum.UnsignedByte, false),
        TextureFormat.RGBA32 => new(srgb ? GLEnum.Srgb8Alpha8 : GLEnum.Rgba8, GLEnum.Rgba, GLEnum.UnsignedByte, false),
        // Bytes A, R, G, B: BGRA read as one big-endian 32-bit value puts A in the first byte of a little-endian word.
        TextureFormat.ARGB32 => new(srgb ? GLEnum.Srgb8Alpha8 : GLEnum.Rgba8, GLEnum.Bgra, GLEnum.UnsignedInt8888, false),
        TextureFormat.BGRA32 => new(srgb ? GLEnum.Srgb8Alpha8 : GLEnum.Rgba8, GLEnum.Bgra, GLEnum.UnsignedByte, false),
        TextureFormat.RHalf => new(GLEnum.R16f, GLEnum.Red, GLEnum.HalfFloat, false),
        TextureFormat.RGHalf => new(GLEnum.RG16f, GLEnum.RG, GLEnum.HalfFloat, false),
        TextureFormat.RGBAHalf => new(GLEnum.Rgba16f, GLEnum.Rgba, GLEnum.HalfFloat, false),
        TextureFormat.RFloat => new(GLEnum.R32f, GLEnum.Red, GLEnum.Float, false),
        TextureFormat.RGFloat => new(GLEnum.RG32f, GLEnum.RG, GLEnum.Float, false),
        TextureFormat.RGBAFloat => new(GLEnum.Rgba32f, GLEnum.Rgba, GLEnum.Float, false),
        _ => throw new ArgumentException($"Unsupported texture format {format}.", nameof(format)),
    };

    /// <summary>The pixel format and type a readback of <paramref name="format"/> asks GL for.</summary>
    public static (GLEnum Format, GLEnum Type) ForRead(TextureFormat format, bool depth)
    {
        // False is enough for srgb because the internal format, the only part it affects, is
        // dropped here. A depth read keeps the component type and replaces the channels: RFloat
        // gives DepthComponent with Float. An unsupported format throws for depth reads too.
        var upload = ForTexture(format, false);
        return depth ? (GLEnum.DepthComponent, upload.Type) : (upload.Format, upload.Type);
    }

    /// <summary>The internal format of a render texture's colour; 0 for the depth-only formats.</summary>
    public static GLEnum ForRenderTexture(RenderTextureFormat format, bool srgb) => format switch
    {
        RenderTextureFormat.ARGB32 or RenderTextureFormat.Default or RenderTextureFormat.BGRA32 => srgb ? GLEnum.Srgb8Alpha8 : GLEnum.Rgba8,
        RenderTextureFormat.ARGBHalf or RenderTextureFormat.DefaultHDR => GLEnum.Rgba16f,
        RenderTextureFormat.RGB111110Float => GLEnum.R11fG11fB10f,
        RenderTextureFormat.RGB565 => GLEnum.Rgb565,
        RenderTextureFormat.ARGB4444 => GLEnum.Rgba4,
        RenderTextureFormat.ARGB1555 => GLEnum.Rgb5A1,
        RenderTextureFormat.ARGB2101010 => GLEnum.Rgb10A2,
        RenderTextureFormat.ARGB64 => GLEnum.Rgba16,
        RenderTextureFormat.ARGBFloat => GLEnum.Rgba32f,
        RenderTextureFormat.RGFloat => GLEnum.RG32f,
        RenderTextureFormat.RGHalf => GLEnum.RG16f,
        RenderTextureFormat.RFloat => GLEnum.R32f,
        RenderTextureFormat.RHalf => GLEnum.R16f,
        RenderTextureFormat.R8 => GLEnum.R8,
        RenderTextureFormat.ARGBInt => GLEnum.Rgba32i,
        RenderTextureFormat.RGInt => GLEnum.RG32i,
        RenderTextureFormat.RInt => GLEnum.R32i,
        RenderTextureFormat.RG32 => GLEnum.RG16,
        RenderTextureFormat.RGBAUShort => GLEnum.Rgba16ui,
        RenderTextureFormat.RG16 => GLEnum.RG8,
        RenderTextureFormat.R16 => GLEnum.R16,
        _ => 0,
    };

    /// <summary>Depth buffer format for 16, 24 (with stencil) or 32 (float, with stencil) bits.</summary>
    public static GLEnum ForDepth(int bits) => bits switch
    {
        16 => GLEnum.DepthComponent16,
        24 => GLEnum.Depth24Stencil8,
        _ => GLEnum.Depth32fStencil8,
    };

    /// <summary>
    /// Must list each combined format ForDepth can return. There, 16 bits gives no stencil, while
    /// any count other than 16 or 24, even 0, gives Depth32fStencil8 and so true here.
    /// </summary>
    public static bool HasStencil(GLEnum depthFormat) => depthFormat is GLEnum.Depth24Stencil8 or GLEnum.Depth32fStencil8;

    /// <summary>Whether image load/store accepts the internal format.</summary>
    public static bool IsImageFormat(GLEnum format) => format is GLEnum.Rgba8 or GLEnum.Rgba16f or GLEnum.R11fG11fB10f or GLEnum.Rgb10A2
        or GLEnum.Rgba16 or GLEnum.Rgba32f or GLEnum.RG32f or GLEnum.RG16f or GLEnum.R32f or GLEnum.R16f or GLEnum.R8 or GLEnum.RG8
        or GLEnum.R16 or GLEnum.RG16 or GLEnum.Rgba32i or GLEnum.RG32i or GLEnum.R32i or GLEnum.Rgba16ui;

    /// <summary>
    /// An unlisted topology is drawn as triangles without an error, so a new one needs its own arm.
    /// </summary>
    public static GLEnum Topology(MeshTopology topology) => topology switch
    {
        MeshTopology.Lines => GLEnum.Lines,
        MeshTopology.LineStrip => GLEnum.LineStrip,
        MeshTopology.Points => GLEnum.Points,
        // Quads are drawn as the triangle pairs the mesh's own code makes of them when it builds indices.
        _ => GLEnum.Triangles,
    };

    /// <summary>
    /// The result gives only the storage type, so normalised and integer formats share it: UNorm8
    /// and UInt8 both return UnsignedByte. Whether a stored 255 reaches the shader as 1.0 or 255
    /// depends on how the attribute is set up, which must be decided from the original format.
    /// </summary>
    public static GLEnum VertexType(VertexAttributeFormat format) => format switch
    {
        VertexAttributeFormat.Float32 => GLEnum.Float,
        VertexAttributeFormat.Float16 => GLEnum.HalfFloat,
        VertexAttributeFormat.UNorm8 or VertexAttributeFormat.UInt8 => GLEnum.UnsignedByte,
        VertexAttributeFormat.SNorm8 or VertexAttributeFormat.SInt8 => GLEnum.Byte,
        VertexAttributeFormat.UNorm16 or VertexAttributeFormat.UInt16 => GLEnum.UnsignedShort,
        VertexAttributeFormat.SNorm16 or VertexAttributeFormat.SInt16 => GLEnum.Short,
        VertexAttributeFormat.UInt32 => GLEnum.UnsignedInt,
        _ => GLEnum.Int,
    };

    /// <summary>
    /// Cube, cube array and 3D textures ignore multisampled, since GL has no multisample targets
    /// for them. A texture name keeps the target it was first bound to, so later calls for it need
    /// the same arguments.
    /// </summary>
    public static GLEnum Target(TextureDimension dimension, bool multisampled) => dimension switch
    {
        TextureDimension.Tex2DArray => multisampled ? GLEnum.Texture2DMultisampleArray : GLEnum.Texture2DArray,
        TextureDimension.Cube => GLEnum.TextureCubeMap,
        TextureDimension.CubeArray => GLEnum.TextureCubeMapArray,
        TextureDimension.Tex3D => GLEnum.Texture3D,
        _ => multisampled ? GLEnum.Texture2DMultisample : GLEnum.Texture2D,
    };

    /// <summary>
    /// At coordinate 1.25, Clamp samples the edge, Repeat samples 0.25 and Mirror 0.75. MirrorOnce
    /// reflects only around zero: -0.25 samples 0.25, but 1.25 stays at the edge.
    /// </summary>
    public static GLEnum Wrap(TextureWrapMode mode) => mode switch
    {
        TextureWrapMode.Clamp => GLEnum.ClampToEdge,
        TextureWrapMode.Mirror => GLEnum.MirroredRepeat,
        TextureWrapMode.MirrorOnce => GLEnum.MirrorClampToEdge,
        _ => GLEnum.Repeat,
    };
}
