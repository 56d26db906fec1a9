/*
 * Builds a farthest-depth pyramid from a drawn wall, reads its levels back and checks that
 * occlusion tests against it hide no box that could be seen. Run sets up the window, runtime and
 * Kit, hands the Kit to the test body and tears everything down. Kit.Frame runs a body inside the
 * pipeline's per-camera callback; DrawWallAndBuild and TestBoxes need the PipelineContext that
 * callback supplies. The pyramid lives in the Kit's Cullings and outlasts the frame that built it,
 * so a box test in the next frame can use it.
 */
using System.Numerics;
using Client.Tests.Render.Targets;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Integration.Tests.Gpu;
using TestSupport;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Culling;
using Object = Engine.Object;

namespace Integration.Tests.Culling;

/// <summary>
/// The depth pyramid on the real device at 320 × 180, by compute and by blits: a wall over the left half of the view
/// at 10 m and nothing on the right. The levels are read back, and a kernel on the shared culling code tests boxes
/// against them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HizPyramidPixelTests
{
    /// <summary>
    /// The view size fixes the pyramid size the test expects: 320 × 180 gives a 512 × 256 top
    /// level, the next power of two on each axis. Changing either constant means revisiting the
    /// texel coordinates and level widths in the assertions.
    /// </summary>
    private const int W = 320;
    private const int H = 180;

    /// <summary>
    /// The group has 64 invocations but there are fewer boxes, so the index check stops the surplus
    /// ones from touching memory past the buffers' ends. A box's w serves as its half size on all
    /// three axes.
    /// </summary>
    private const string BoxKernel = """
        #compute Test/HizBoxes
        #kernel CullBoxes 64 1 1
        #include "culling_common.glsl"
        layout(std430) buffer _Boxes { vec4 boxes[]; };
        layout(std430) buffer _Visible { uint visible[]; };
        uniform int _BoxCount;
        void CullBoxes()
        {
            uint i = gl_GlobalInvocationID.x;
            if (i >= uint(_BoxCount))
                return;
            visible[i] = CullingHizOccluded(boxes[i].xyz, vec3(boxes[i].w)) ? 0u : 1u;
        }
        """;

    // Centre and half size of 1 m boxes; the camera stands at the origin looking along +z.
    private static readonly (string Name, Vector4 Box, bool Visible)[] Boxes =
    [
        ("20 m behind the wall", new Vector4(-4, 0, 30, 0.5f), false),
        ("5 m in front of the wall", new Vector4(-2, 0, 5, 0.5f), true),
        ("behind, in the open right half", new Vector4(4, 0, 30, 0.5f), true),
        ("behind, across the wall's edge", new Vector4(0, 0, 30, 0.5f), true),
        ("across the near plane", new Vector4(-0.2f, 0, 0.3f, 0.5f), true),
        ("behind the camera", new Vector4(-2, 0, -10, 0.5f), true),
    ];

    private static readonly int CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");

    private readonly WindowFixture fixture;

    public HizPyramidPixelTests(WindowFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Runs once with the compute path and once with the blit path; both must satisfy the same
    /// depth and visibility checks.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_pyramid_keeps_the_farthest_depth_and_hides_only_boxes_wholly_behind_the_wall(bool compute) => Run(kit =>
    {
        // The path has to be chosen before the first frame, because that frame builds the pyramid.
        kit.setting.hiz.isGPUDriven = compute;
        uint[]? beforeAnyPyramid = null;
        kit.Frame((c, rt) =>
        {
            // Tested before the build in the same frame, so no pyramid exists yet and even the box
            // behind the wall must come back visible.
            beforeAnyPyramid = kit.TestBoxes(c);
            kit.DrawWallAndBuild(c, rt);
        });
        // Random write marks a texture filled by compute, while the blit path is recognised by its
        // second, ping-pong texture. Five levels take 512 × 256 down to 32 × 16.
        var pyramid = kit.cullings.hizGenerator.hizMipmap!;
        Assert.Equal(compute, pyramid.enableRandomWrite);
        Assert.Equal(compute, kit.cullings.hizGenerator.hizMipmapPingPong is null);
        Assert.Equal((512, 256, 5), (pyramid.width, pyramid.height, pyramid.mipmapCount));
        Assert.All(beforeAnyPyramid!, v => Assert.Equal(1u, v));

        var levels = Enumerable.Range(0, pyramid.mipmapCount).Select(l => Read(pyramid, l)).ToArray();
        // The wall at 10 m is nearer than the far plane; the open half keeps the cleared depth of 1.
        Assert.InRange(Level(levels, 0, 512, 100, 128), 0.5f, 0.999f);
        // Each texel must be at least as far as the four it covers: level 1 texel (3, 2) answers
        // for level 0 texels (6, 4) to (7, 5). A larger value is accepted because it can only keep
        // more boxes visible; a nearer one could hide something that is in view.
        for (var level = 1; level < levels.Length; level++)
        {
            int w = 512 >> level, h = 256 >> level;
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var below = MathF.Max(
                    MathF.Max(Level(levels, level - 1, w * 2, 2 * x, 2 * y), Level(levels, level - 1, w * 2, 2 * x + 1, 2 * y)),
                    MathF.Max(Level(levels, level - 1, w * 2, 2 * x, 2 * y + 1), Level(levels, level - 1, w * 2, 2 * x + 1, 2 * y + 1)));
                Assert.True(Level(levels, level, w, x, y) >= below, $"level {level} ({x}, {y}) is nearer than a texel below it");
            }
        }
        // The wall ends at x = 0, the middle of the view, so columns 16 to 31 of the 32-wide last
        // level see open space and must hold exactly the cleared depth.
        for (var y = 0; y < 16; y++)
        for (var x = 16; x < 32; x++)
            Assert.Equal(1f, Level(levels, 4, 32, x, y));

        // This frame draws no wall and builds nothing, so the boxes are judged against the
        // previous frame's pyramid. The box across the wall's edge stays visible because the
        // farthest depth over its footprint is the open half's 1.
        uint[]? visible = null;
        kit.Frame((c, _) => visible = kit.TestBoxes(c));
        for (var i = 0; i < Boxes.Length; i++)
            Assert.True(Boxes[i].Visible == (visible![i] == 1u), $"{Boxes[i].Name}: visible {visible[i]}");
    });

    /// <summary>
    /// Texels are stored row by row, so the width passed must be that of the level being read, not
    /// of the top level.
    /// </summary>
    private static float Level(float[][] levels, int level, int width, int x, int y) => levels[level][y * width + x];

    /// <summary>
    /// Blocks until the GPU has delivered the level, then copies it into a managed array with one
    /// float per texel.
    /// </summary>
    private static float[] Read(RenderTexture texture, int mip)
    {
        var request = AsyncGPUReadback.Request(texture, mip, TextureFormat.RFloat);
        request.WaitForCompletion();
        Assert.False(request.hasError);
        return request.GetData<float>().ToArray();
    }

    /// <summary>
    /// Logged errors are gathered rather than thrown, so a shader or pipeline error fails the test
    /// even when its assertions pass. The Kit is disposed in the finally block, while the runtime
    /// is still alive, since its teardown runs one more frame.
    /// </summary>
    private void Run(Action<Kit> test) => fixture.Invoke(() =>
    {
        using var scope = GpuKit.Use(fixture);
        fixture.Window.SetSize(W, H);
        using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
        runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        var kit = new Kit(runtime);
        var errors = new List<string>();
        Debug.LogHandler onLog = (message, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception)
                errors.Add(message);
        };
        Debug.logMessageReceived += onLog;
        try
        {
            test(kit);
            Assert.Empty(errors);
        }
        finally
        {
            Debug.logMessageReceived -= onLog;
            kit.Dispose();
            fixture.RestoreSize();
        }
    });

    /// <summary>The main camera at the origin, the stack pipeline, the shipped pyramid shaders and the wall.</summary>
    private sealed class Kit : IDisposable
    {
        private readonly EngineRuntime runtime;
        private readonly TargetStackPipelineAsset asset = ScriptableObject.CreateInstance<TargetStackPipelineAsset>();
        private readonly List<Object> made = [];
        /// <summary>
        /// Depth writing must be on, as the wall matters here for its depth and not its colour.
        /// </summary>
        private readonly Material wallMaterial = new(GpuKit.TintShader("Test/HizWall", "#state ZWrite On"));
        private readonly Mesh wall = WallQuad();
        private readonly ComputeShader boxKernel = Load(BoxKernel);
        /// <summary>
        /// Strides match the kernel's types: 16 bytes for a vec4 box and 4 for a uint result.
        /// </summary>
        private readonly ComputeBuffer boxes = new(Boxes.Length, 16) { name = "Boxes" };
        private readonly ComputeBuffer visible = new(Boxes.Length, 4) { name = "Visible" };

        public Kit(EngineRuntime runtime)
        {
            this.runtime = runtime;
            cullings = new Cullings();
            setting.hiz.useHiz = true;
            setting.hiz.genHizMipmapCS = Load(File.ReadAllText(Path.Combine(Folder, "hiz.compute")));
            setting.hiz.genHizMipmap = Shader.FromSource(File.ReadAllText(Path.Combine(Folder, "hiz_blit.shader")), "hiz_blit", Include);
            asset.settings.cullingSetting = setting;
            boxes.SetData(Boxes.Select(b => b.Box).ToArray());
            var go = new GameObject("Main Camera") { tag = "MainCamera" };
            camera = go.AddComponent<Camera>();
            // With near 0.3 and far 100, the wall at 10 m has depth 100 × 9.7 / (10 × 99.7) ≈
            // 0.973. The front of the box at 30 m lies at about 0.993, behind it, and that of the
            // box at 5 m at about 0.936, before it.
            camera.fieldOfView = 60;
            camera.nearClipPlane = 0.3f;
            camera.farClipPlane = 100;
            camera.clearFlags = CameraClearFlags.SolidColor;
            made.AddRange([go, setting, wallMaterial, wall]);
        }

        public CullingSetting setting { get; } = ScriptableObject.CreateInstance<CullingSetting>();

        public Cullings cullings { get; }

        public Camera camera { get; }

        private static string Folder => Path.Combine(SampleContent.Folder(), "bundles", "shaders", "culling");

        /// <summary>One frame with the body for the main camera, its target pushed as the draw passes push it.</summary>
        public void Frame(Action<PipelineContext, RenderTarget> body)
        {
            // Replacing the callback on each call keeps an earlier body from running again. The
            // pop balances the push, so a body must leave the target stack as it found it.
            asset.perCamera = (c, rt, _) =>
            {
                rt.PushCamera(c, camera);
                body(c, rt);
                rt.Pop(c);
            };
            GraphicsSettings.defaultRenderPipeline = asset;
            runtime.RunFrame(1f / 60f);
        }

        /// <summary>
        /// The wall (x from -40 to 0, 10 m ahead) into the camera's intermediate targets, its depth copied into
        /// "_CameraDepthTexture" as the depth-map item copies it, then the pyramid from it.
        /// </summary>
        public void DrawWallAndBuild(PipelineContext c, RenderTarget rt)
        {
            rt.PushIntermediate(c);
            var cmd = CommandBufferPool.Get("Wall depth");
            cmd.SetViewProjectionMatrices(camera.worldToCameraMatrix, GL.GetGPUProjectionMatrix(camera.projectionMatrix, true));
            // Scaling comes before the translation, giving a 40 × 80 m quad whose right edge is at
            // x = 0. At 10 m the view reaches about 10.3 m sideways and 5.8 m up, so the wall
            // fills the whole left half.
            cmd.DrawMesh(wall, Matrix4x4.CreateScale(40, 80, 1) * Matrix4x4.CreateTranslation(-20, 0, 10), wallMaterial);
            cmd.GetTemporaryRT(CameraDepthTexture, RenderTextures.GetDepthRtDescriptor(c, 24));
            cmd.Blit(rt.GetIntermediateDepthRT()!, CameraDepthTexture);
            // The draw and depth copy are submitted before the pyramid is generated from them.
            // Clearing afterwards keeps the second execution, which releases the temporary
            // texture, from drawing the wall again.
            c.context.ExecuteCommandBuffer(cmd);
            DepthMap.SetDepthmapReady(c);
            cmd.Clear();
            cullings.TryGenerateHizMap(c);
            cmd.ReleaseTemporaryRT(CameraDepthTexture);
            c.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            rt.Pop(c);
        }

        /// <summary>Runs the box kernel with the values the culling helpers bind and returns 1 for each box left visible.</summary>
        public uint[] TestBoxes(PipelineContext c)
        {
            var kernel = boxKernel.FindKernel("CullBoxes");
            var cmd = CommandBufferPool.Get("Boxes");
            GPUCullingUtility.UseHizCulling(c, cmd, boxKernel, kernel, false);
            cmd.SetComputeIntParam(boxKernel, "_BoxCount", Boxes.Length);
            cmd.SetComputeBufferParam(boxKernel, kernel, "_Boxes", boxes);
            cmd.SetComputeBufferParam(boxKernel, kernel, "_Visible", visible);
            // One group is enough for up to 64 boxes; a longer list would need more groups.
            cmd.DispatchCompute(boxKernel, kernel, 1, 1, 1);
            c.context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            var result = new uint[Boxes.Length];
            visible.GetData(result);
            return result;
        }

        public void Dispose()
        {
            // Dropping the pipeline and running a frame lets the engine let go of the asset before
            // it and the resources it used are destroyed.
            GraphicsSettings.defaultRenderPipeline = null;
            runtime.RunFrame(1f / 60f);
            cullings.hizGenerator.ReleaseHizMipmap();
            boxes.Dispose();
            visible.Dispose();
            foreach (var o in made)
                Object.DestroyImmediate(o);
            // The settings are reached through the asset, so they go first.
            Object.DestroyImmediate(asset.settings);
            Object.DestroyImmediate(asset);
        }

        private static ComputeShader Load(string source) => ComputeShader.FromSource(source, "Test", Include);

        /// <summary>
        /// Resolves includes from the shipped culling folder, so the box kernel compiles against
        /// the same shared code as the pyramid shaders; an absent file yields null.
        /// </summary>
        private static string? Include(string path)
        {
            var file = Path.Combine(Folder, path);
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }

        /// <summary>A unit quad facing the camera (-z), centred on the origin.</summary>
        private static Mesh WallQuad()
        {
            var mesh = new Mesh { name = "Wall" };
            mesh.vertices = [new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)];
            // Both triangles wind clockwise as seen from -z, the side the camera is on.
            mesh.triangles = [0, 1, 2, 0, 2, 3];
            return mesh;
        }
    }
}
