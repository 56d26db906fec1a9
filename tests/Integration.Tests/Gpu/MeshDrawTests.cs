/*
 * Draws two meshes on the real device and checks the pixels that come back: a quad with a
 * hand-laid vertex buffer, and a quad repeated for more instances than one instance chunk holds.
 * Both tests run inside fixture.Invoke and first call GpuKit.Use, which resets the device's state
 * cache, makes the device active for Graphics and records its error count. GpuKit.Read compares
 * that count later, so Use must come before the drawing. A wrong vertex layout or a missing shader
 * variant shows up as wrong colours or missing pixels.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Object = Engine.Object;
using Engine.Rendering;

namespace Integration.Tests.Gpu;

[Collection(WindowCollection.Name)]
public sealed class MeshDrawTests
{
    private const string TexturedSource = """
        #shader Test/Textured
        #properties
        _MainTex Texture white
        #pass Unlit
        #vertex
        layout(location = 0) in vec3 inPosition;
        layout(location = 4) in vec2 inUV;
        uniform mat4 _ObjectToClip;
        out vec2 uv;
        void main() { uv = inUV; gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
        #fragment
        uniform sampler2D _MainTex;
        in vec2 uv;
        out vec4 fragColor;
        void main() { fragColor = texture(_MainTex, uv); }
        """;

    /// <summary>
    /// Without INSTANCING_ON each vertex collapses to one point and nothing is drawn, so a draw
    /// with the wrong variant lights no pixels. The block holds INSTANCE_CHUNK_SIZE matrices and
    /// gl_InstanceID counts from 0 in each GL draw, so a longer list has to be split, with the
    /// block refilled for each part.
    /// </summary>
    private const string InstancedSource = """
        #shader Test/Instanced
        #pass Unlit
        #state Cull Off
        #pragma multi_compile_instancing
        #vertex
        layout(location = 0) in vec3 inPosition;
        uniform mat4 _MatrixVP;
        #ifdef INSTANCING_ON
        layout(std140) uniform _InstanceBuffer { mat4 _InstanceObjectToWorld[INSTANCE_CHUNK_SIZE]; };
        #endif
        void main()
        {
        #ifdef INSTANCING_ON
            gl_Position = _MatrixVP * _InstanceObjectToWorld[gl_InstanceID] * vec4(inPosition, 1.0);
        #else
            gl_Position = vec4(0.0);
        #endif
        }
        #fragment
        out vec4 fragColor;
        void main() { fragColor = vec4(1.0, 1.0, 0.0, 1.0); }
        """;

    /// <summary>
    /// The field order and sizes must match the descriptors given to SetVertexBufferParams: 12
    /// bytes of position, then two 2-byte halves, 16 bytes a vertex. Reordering or widening a field
    /// here means changing the descriptors too.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Vertex(Vector3 position, Half u, Half v)
    {
        public Vector3 Position = position;
        public Half U = u;
        public Half V = v;
    }

    private readonly WindowFixture fixture;

    public MeshDrawTests(WindowFixture fixture) => this.fixture = fixture;

    [Fact]
    public void TexturedQuadWithHalfFloatUvsAnd16BitIndicesShowsTheTextureCentre()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            // A 3x3 texture: green in the middle, red around it, sampled without filtering.
            var texture = new Texture2D(3, 3, TextureFormat.RGBA32, false) { name = "Centre", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
            var pixels = Enumerable.Repeat(Color.red, 9).ToArray();
            // Index 4 is column 1 of row 1 (1 * 3 + 1), the centre whichever row comes first.
            pixels[4] = Color.green;
            texture.SetPixels(pixels);
            texture.Apply(false);

            var mesh = new Mesh { name = "Half UV quad" };
            mesh.SetVertexBufferParams(4,
                new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
                new VertexAttributeDescriptor(VertexAttribute.TexCoord0, VertexAttributeFormat.Float16, 2));
            Vertex[] vertices =
            [
                new(new Vector3(-1, -1, 0), (Half)0f, (Half)0f),
                new(new Vector3(-1, 1, 0), (Half)0f, (Half)1f),
                new(new Vector3(1, 1, 0), (Half)1f, (Half)1f),
                new(new Vector3(1, -1, 0), (Half)1f, (Half)0f),
            ];
            mesh.SetVertexBufferData(vertices, 0, 0, 4);
            mesh.SetIndexBufferParams(6, IndexFormat.UInt16);
            mesh.SetIndexBufferData(new ushort[] { 0, 1, 2, 2, 3, 0 }, 0, 0, 6);
            mesh.SetSubMesh(0, new SubMeshDescriptor(0, 6));
            // The halves must stay Float16 in the mesh, yet read back through uv as ordinary
            // floats: vertex 2 was given (1, 1).
            Assert.Equal(VertexAttributeFormat.Float16, mesh.GetVertexAttributeFormat(VertexAttribute.TexCoord0));
            Assert.Equal(new Vector2(1, 1), mesh.uv[2]);

            var material = new Material(Shader.FromSource(TexturedSource)) { mainTexture = texture };
            var target = GpuKit.Target("Textured");
            var result = GpuKit.DrawAndRead(target, mesh, material);
            // Pixel 160 has u = 160.5 / 320, about 0.50, inside the middle third, so it takes the
            // green texel. Pixel 5 (u about 0.02) and pixel 315 (about 0.99) fall in the outer
            // thirds and take red. UVs decoded wrongly would move these borders.
            GpuKit.AssertPixel(result, 160, 90, 0, 255, 0);
            GpuKit.AssertPixel(result, 5, 5, 255, 0, 0);
            GpuKit.AssertPixel(result, 315, 175, 255, 0, 0);
            Object.DestroyImmediate(target);
            Object.DestroyImmediate(mesh);
            Object.DestroyImmediate(texture);
        });
    }

    [Fact]
    public void InstancedDrawsBeyondOneChunkDrawEveryInstance()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var chunk = fixture.Device.InstanceChunkSize;
            // One full chunk and 7 instances more, so the last ones cannot fit in the first chunk.
            var count = chunk + 7;
            // One pixel-sized quad per instance, on a grid of the target's pixels (pixel centres in clip space).
            var matrices = new Matrix4x4[count];
            for (var i = 0; i < count; i++)
            {
                var x = i % GpuKit.Width;
                var y = i / GpuKit.Width;
                var cx = (x + 0.5f) / GpuKit.Width * 2 - 1;
                var cy = (y + 0.5f) / GpuKit.Height * 2 - 1;
                // A pixel is 2 / 320 wide in clip space and the quad spans 2 units, so this scale
                // makes it 0.8 of a pixel: it covers its own pixel centre and no neighbour's.
                // System.Numerics applies the left matrix first, so the scale must stand before
                // the translation or it would shrink the offset too.
                matrices[i] = Matrix4x4.CreateScale(0.8f / GpuKit.Width, 0.8f / GpuKit.Height, 1) * Matrix4x4.CreateTranslation(cx, cy, 0);
            }
            var material = new Material(Shader.FromSource(InstancedSource)) { enableInstancing = true };
            var target = GpuKit.Target("Instanced");
            var cmd = new CommandBuffer();
            cmd.SetRenderTarget(target);
            cmd.ClearRenderTarget(true, true, Color.black);
            cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
            cmd.DrawMeshInstanced(GpuKit.Quad(), 0, material, 0, matrices);
            Graphics.ExecuteCommandBuffer(cmd);
            var pixels = GpuKit.Read(target);
            var lit = 0;
            for (var p = 0; p < GpuKit.Width * GpuKit.Height; p++)
                if (pixels[p * 4] > 200 && pixels[p * 4 + 1] > 200)
                    lit++;
            // An equal count means that no instance was lost and no two share a pixel. The two
            // reads below then pin the end of the list: the last instance's pixel is yellow and
            // the one after it still has the clear colour.
            Assert.Equal(count, lit);
            GpuKit.AssertPixel(pixels, (count - 1) % GpuKit.Width, (count - 1) / GpuKit.Width, 255, 255, 0);
            GpuKit.AssertPixel(pixels, count % GpuKit.Width, count / GpuKit.Width, 0, 0, 0);
            Object.DestroyImmediate(target);
        });
    }
}
