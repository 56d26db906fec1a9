/*
 * Renders small scenes into off-screen targets and compares single pixels to test per-camera
 * skyboxes, cameras rendered by hand, meshes queued for one frame and inverted culling. Most tests
 * build a PipelineKit for the scene and main camera, while the last one records its own command
 * buffer under a plain GpuKit scope. Expected colours are flat and chosen so that each possible
 * outcome gives a different one. Some tests change static engine state, namely
 * RenderSettings.skybox and GL.invertCulling, and put it back in a finally block so that a failed
 * assertion cannot affect later tests.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>Skybox components, cameras rendered by hand, queued meshes and culling inversion, read back from GL targets.</summary>
[Collection(WindowCollection.Name)]
public sealed class CameraExtrasPixelTests
{
    // Flat colours into 8-bit targets: GL may round a float either way.
    private const int Tolerance = 1;

    // A sky pass: a full-screen triangle at the far plane in the material's colour.
    private const string SkySource = """
        #shader Test/FlatSky
        #properties
        _Color Color 1 1 1 1
        #pass Sky
        #state Cull Off
        #state ZWrite Off
        #state ZTest Always
        #vertex
        layout(location = 0) in vec3 inPosition;
        void main() { gl_Position = vec4(inPosition.xy, 1.0, 1.0); }
        #fragment
        uniform vec4 _Color;
        out vec4 fragColor;
        void main() { fragColor = _Color; }
        """;

    private readonly WindowFixture fixture;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts from the fixture's restored
    /// window size, whatever an earlier test did to it.
    /// </summary>
    public CameraExtrasPixelTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    /// <summary>
    /// Compares red, green and blue only; alpha is neither checked nor reported. With a tolerance
    /// of 1, a channel of 254 passes for 255 and 253 fails.
    /// </summary>
    private static void AssertColour((int R, int G, int B, int A) actual, (int R, int G, int B) expected) =>
        Assert.True(Math.Abs(actual.R - expected.R) <= Tolerance && Math.Abs(actual.G - expected.G) <= Tolerance && Math.Abs(actual.B - expected.B) <= Tolerance,
            $"expected {expected} within {Tolerance}, got ({actual.R}, {actual.G}, {actual.B})");

    [Fact]
    public void ACameraWithASkyboxShowsItsOwnSkyAndAnotherTheScenes()
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            var sky = Shader.FromSource(SkySource);
            // The scene's sky is green and the first camera's own is red, so the centre pixel
            // tells which of the two a camera used.
            RenderSettings.skybox = new Material(sky) { color = Color.green };
            try
            {
                kit.Camera.clearFlags = CameraClearFlags.Skybox;
                kit.Camera.gameObject.AddComponent<Skybox>().material = new Material(sky) { color = Color.red };
                var otherTarget = GpuKit.Target("Other");
                var other = new GameObject("Other").AddComponent<Camera>();
                other.targetTexture = otherTarget;
                other.clearFlags = CameraClearFlags.Skybox;
                // This one frame also fills the second camera's target, which is why nothing
                // renders that camera explicitly before its target is read.
                var pixels = kit.RenderBuiltin();
                AssertColour(GpuKit.Pixel(pixels, GpuKit.Width / 2, GpuKit.Height / 2), (255, 0, 0));
                AssertColour(GpuKit.Pixel(GpuKit.Read(otherTarget), GpuKit.Width / 2, GpuKit.Height / 2), (0, 255, 0));
                Object.DestroyImmediate(otherTarget);
            }
            finally
            {
                // The scene skybox is static and would otherwise outlive this test.
                RenderSettings.skybox = null;
            }
        });
    }

    [Fact]
    public void ADisabledCameraRenderedByHandDrawsIntoItsTarget()
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            kit.Camera.enabled = false;
            PipelineKit.Object3D("Red", PipelineKit.Box(Vector3.One), Vector3.Zero, new Material(ForwardShaders.unlit) { color = Color.red });
            kit.Runtime.RunFrame(1f / 60f);
            // The frame must leave the target black even though the red box is in view. This
            // proves that the red found further down comes from the explicit Render call and not
            // from the frame.
            AssertColour(GpuKit.Pixel(GpuKit.Read(kit.Target), GpuKit.Width / 2, GpuKit.Height / 2), (0, 0, 0));
            kit.Camera.Render();
            var pixels = GpuKit.Read(kit.Target);
            AssertColour(kit.At(pixels, Vector3.Zero), (255, 0, 0));
            // Two units to the side is clear of the box, so the background has to show there.
            AssertColour(kit.At(pixels, new Vector3(2, 0, 0)), (0, 0, 0));
        });
    }

    // Back-face culled; red where the screen winding is clockwise, green where it is counter-clockwise. A mirrored
    // view turns the cube's outward faces clockwise, so red there means the outward faces were the ones kept.
    private const string WindingSource = """
        #shader Test/Winding
        #pass Unlit
        #state Cull Back
        #vertex
        layout(location = 0) in vec3 inPosition;
        uniform mat4 _ObjectToClip;
        void main() { gl_Position = _ObjectToClip * vec4(inPosition, 1.0); }
        #fragment
        out vec4 fragColor;
        void main() { fragColor = gl_FrontFacing ? vec4(0.0, 1.0, 0.0, 1.0) : vec4(1.0, 0.0, 0.0, 1.0); }
        """;

    /// <summary>
    /// Builds a planar reflection about y = 0 by hand: a mirrored view matrix, an oblique near
    /// plane on the mirror and inverted culling. The winding shader colours a face by its screen
    /// winding, so the pixel shows which side of the cube survived culling as well as whether the
    /// cube was drawn.
    /// </summary>
    [Fact]
    public void AReflectionCameraRenderedByHandShowsTheMirroredCubeAndClipsWhatIsBelowThePlane()
    {
        fixture.Invoke(() =>
        {
            const int size = 64;
            using var kit = new PipelineKit(fixture);
            kit.Camera.enabled = false;
            var material = new Material(Shader.FromSource(WindingSource));
            PipelineKit.Object3D("Above", PipelineKit.Box(Vector3.One), new Vector3(0, 1, 0), material);
            PipelineKit.Object3D("Below", PipelineKit.Box(Vector3.One), new Vector3(2, -1, 0), material);
            var target = new RenderTexture(size, size, 24) { name = "Reflection" };
            var go = new GameObject("Reflection camera");
            go.transform.position = new Vector3(0, 4, -4);
            // From (0, 4, -4) a pitch of 45 degrees looks straight at the origin, four units down
            // and four ahead.
            go.transform.eulerAngles = new Vector3(45, 0, 0);
            var reflection = go.AddComponent<Camera>();
            reflection.enabled = false;
            reflection.targetTexture = target;
            reflection.clearFlags = CameraClearFlags.SolidColor;
            reflection.backgroundColor = Color.black;
            // Matches the square target. The pixel reads below pass the size explicitly because
            // the target does not have GpuKit's default dimensions.
            reflection.aspect = 1f;

            // The mirrored view sees each point where its mirror image about y = 0 lies: the cube above at y = -1.
            var view = reflection.worldToCameraMatrix;
            (int X, int Y) PixelOf(Vector3 mirrored)
            {
                var p = reflection.WorldToScreenPoint(mirrored);
                return ((int)p.X, (int)p.Y);
            }
            // Both positions must be taken before the camera's matrices are replaced below. The
            // still ordinary camera projects the mirror images instead: (0, 1, 0) becomes (0, -1,
            // 0), and (2, -1, 0) becomes (2, 1, 0).
            var cube = PixelOf(new Vector3(0, -1, 0));
            var belowImage = PixelOf(new Vector3(2, 1, 0));
            // System.Numerics multiplies row vectors from the left, so the y flip applies to world
            // positions first and the ordinary view follows. Swapping the factors would flip
            // camera space instead. The negative scale also reverses the screen winding of each
            // triangle.
            reflection.worldToCameraMatrix = Matrix4x4.CreateScale(1, -1, 1) * view;
            // Keep what lies under the plane in the mirrored space (above the water in the world), in camera space.
            var plane = System.Numerics.Plane.Transform(new System.Numerics.Plane(new Vector3(0, -1, 0), 0), view);
            // The plane has normal (0, -1, 0) and distance 0. The upper cube, mirrored to y = -1,
            // scores +1 and is kept; the lower one, mirrored to y = 1, scores -1 and is cut. It is
            // transformed by the unmirrored view because it is already stated in mirrored space.
            reflection.projectionMatrix = reflection.CalculateObliqueMatrix(new Vector4(plane.Normal, plane.D));

            byte[] RenderMirrored(bool invert)
            {
                // The flag is static, so it is set only around this one Render call and cleared
                // even if that throws.
                GL.invertCulling = invert;
                try
                {
                    reflection.Render();
                }
                finally
                {
                    GL.invertCulling = false;
                }
                return GpuKit.Read(target);
            }
            var pixels = RenderMirrored(invert: true);
            AssertColour(GpuKit.Pixel(pixels, cube.X, cube.Y, size), (255, 0, 0));
            // The cube under the plane would show between the camera and the plane: the oblique near plane cuts it.
            AssertColour(GpuKit.Pixel(pixels, belowImage.X, belowImage.Y, size), (0, 0, 0));
            // Without the inversion the mirrored outward faces are the ones culled and the far inner sides show.
            AssertColour(GpuKit.Pixel(RenderMirrored(invert: false), cube.X, cube.Y, size), (0, 255, 0));
            Object.DestroyImmediate(target);
        });
    }

    [Fact]
    public void AQueuedMeshShowsInItsFrameAndIsGoneInTheNext()
    {
        fixture.Invoke(() =>
        {
            using var kit = new PipelineKit(fixture);
            var box = PipelineKit.Box(Vector3.One);
            // The mesh is queued once, before the first frame. The second RenderBuiltin call
            // queues nothing, so black there shows that the queue was emptied.
            Graphics.DrawMesh(box, Matrix4x4.CreateTranslation(1, 0, 0), new Material(ForwardShaders.unlit) { color = Color.blue }, 0);
            var pixels = kit.RenderBuiltin();
            AssertColour(kit.At(pixels, new Vector3(1, 0, 0)), (0, 0, 255));
            AssertColour(kit.At(kit.RenderBuiltin(), new Vector3(1, 0, 0)), (0, 0, 0));
        });
    }

    [Fact]
    public void InvertedCullingDrawsBackFacesInsteadOfFrontFaces()
    {
        fixture.Invoke(() =>
        {
            using var scope = GpuKit.Use(fixture);
            var target = GpuKit.Target("Culling");
            var material = new Material(GpuKit.TintShader("Test/CullBack", "#state Cull Back"));
            // Covers the left half, x from -1 to 0, with front faces.
            var front = GpuKit.Quad(-1f, -1f, 0f, 1f);
            // The right half winds the other way: a back face.
            var back = new Mesh { name = "Back", vertices = [new Vector3(0, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)], triangles = [0, 1, 2, 2, 3, 0] };
            // Clears colour and depth before drawing both halves, so the second result owes
            // nothing to the first. With identity matrices the vertex positions are already
            // clip-space positions.
            byte[] Draw()
            {
                var cmd = new CommandBuffer { name = "Culling" };
                cmd.SetRenderTarget(target);
                cmd.ClearRenderTarget(true, true, Color.black);
                cmd.SetViewProjectionMatrices(Matrix4x4.Identity, Matrix4x4.Identity);
                cmd.DrawMesh(front, Matrix4x4.Identity, material);
                cmd.DrawMesh(back, Matrix4x4.Identity, material);
                Graphics.ExecuteCommandBuffer(cmd);
                return GpuKit.Read(target);
            }
            var plain = Draw();
            // One quarter and three quarters of the width are the centres of the two halves. Only
            // the front-facing left half may be white here, and the inverted draw below must swap
            // the two.
            AssertColour(GpuKit.Pixel(plain, GpuKit.Width / 4, GpuKit.Height / 2), (255, 255, 255));
            AssertColour(GpuKit.Pixel(plain, GpuKit.Width * 3 / 4, GpuKit.Height / 2), (0, 0, 0));
            // Draw records and also executes its command buffer, so the flag is set for the whole
            // of that work.
            GL.invertCulling = true;
            try
            {
                var inverted = Draw();
                AssertColour(GpuKit.Pixel(inverted, GpuKit.Width / 4, GpuKit.Height / 2), (0, 0, 0));
                AssertColour(GpuKit.Pixel(inverted, GpuKit.Width * 3 / 4, GpuKit.Height / 2), (255, 255, 255));
            }
            finally
            {
                GL.invertCulling = false;
            }
            Object.DestroyImmediate(target);
        });
    }
}
