using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Integration.Tests.Gpu;

/// <summary>Small pieces the GPU tests share: making the window's device the active one, meshes, shaders and pixel reads.</summary>
internal static class GpuKit
{
    public const int Width = 320;
    public const int Height = 180;

    // Render textures store 8 bits per channel; GL may round or truncate a float to 8 bits, so a channel may be one step off.
    public const int Tolerance = 1;

    /// <summary>Makes the shared window's device the active one (with its state cache reset: other tests drive GL directly).</summary>
    public static IDisposable Use(WindowFixture fixture)
    {
        fixture.Device.InvalidateStateCache();
        Graphics.SetDevice(fixture.Device);
        device = fixture.Device;
        errorsBefore = fixture.Device.ErrorCount;
        return new Scope();
    }

    private static Engine.Sdl.GlGraphicsDevice? device;
    private static int errorsBefore;

    private sealed class Scope : IDisposable
    {
        public void Dispose() => Graphics.SetDevice(null);
    }

    /// <summary>A quad from (x0, y0) to (x1, y1), clockwise as front faces are, with UVs 0 to 1.</summary>
    public static Mesh Quad(float x0 = -1, float y0 = -1, float x1 = 1, float y1 = 1)
    {
        var mesh = new Mesh { name = "Quad" };
        mesh.vertices = [new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0)];
        mesh.uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        mesh.triangles = [0, 1, 2, 2, 3, 0];
        return mesh;
    }

    /// <summary>An unlit shader whose passes draw the colour "_Tint" (white when nobody sets it).</summary>
    public static Shader TintShader(string name, string extraState = "") => Shader.FromSource($"""
        #shader {name}
        #properties
        _Tint Color 1 1 1 1
        #pass Unlit
        #state Cull Off
        #state ZTest Always
        {extraState}
        #vertex
        layout(location = 0) in vec3 inPosition;
        uniform mat4 _ObjectToClip;
        void main() {"{"} gl_Position = _ObjectToClip * vec4(inPosition, 1.0); {"}"}
        #fragment
        uniform vec4 _Tint;
        out vec4 fragColor;
        void main() {"{"} fragColor = _Tint; {"}"}
        """);

    public static RenderTexture Target(string name, int depth = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        new(Width, Height, depth, format) { name = name };

    /// <summary>Every pixel of level 0 of a texture as RGBA bytes, rows bottom first.</summary>
    public static byte[] Read(Texture texture)
    {
        // Debug builds check GL errors after every device operation; none may have happened before a read.
        if (device is not null)
            Assert.Equal(errorsBefore, device.ErrorCount);
        var request = AsyncGPUReadback.Request(texture, 0, TextureFormat.RGBA32);
        request.WaitForCompletion();
        Assert.True(request.done);
        Assert.False(request.hasError);
        return request.GetData<byte>().ToArray();
    }

    /// <summary>The pixel at (x, y) from the bottom-left of a <see cref="Width"/>-wide image read with <see cref="Read"/>.</summary>
    public static (int R, int G, int B, int A) Pixel(byte[] rgba, int x, int y, int width = Width)
    {
        var i = (y * width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public static void AssertPixel(byte[] rgba, int x, int y, int r, int g, int b, int width = Width)
    {
        var p = Pixel(rgba, x, y, width);
        Assert.True(Math.Abs(p.R - r) <= Tolerance && Math.Abs(p.G - g) <= Tolerance && Math.Abs(p.B - b) <= Tolerance,
            $"pixel ({x}, {y}): expected ({r}, {g}, {b}) within {Tolerance}, got ({p.R}, {p.G}, {p.B})");
    }

    /// <summary>Draws a mesh into a target cleared to black, with identity view and projection, and reads the target back.</summary>
    public static byte[] DrawAndRead(RenderTexture target, Mesh mesh, Material material, MaterialPropertyBlock? properties = null, int pass = -1)
    {
        var cmd = new CommandBuffer { name = "Test draw" };
        cmd.SetRenderTarget(target);
        cmd.ClearRenderTarget(true, true, Color.black);
        cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
        cmd.DrawMesh(mesh, Matrix4x4.Identity, material, 0, pass, properties);
        Graphics.ExecuteCommandBuffer(cmd);
        return Read(target);
    }
}
