using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Integration.Tests.Gpu;
using Object = Engine.Object;

namespace Integration.Tests.UI;

/// <summary>A world-space canvas drawn by the render pipeline among other transparent renderers, read back from a camera target.</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldCanvasTests
{
    // Opaque colours are written as given; GL may round a float to 8 bits either way.
    private const int Tolerance = 2;

    private readonly WindowFixture fixture;

    public WorldCanvasTests(WindowFixture fixture)
    {
        this.fixture = fixture;
        fixture.Invoke(fixture.RestoreSize);
    }

    [Theory]
    [InlineData("built-in")]
    [InlineData("forward tags")]
    public void The_canvas_draws_its_image_and_sorting_order_puts_quads_over_or_under_it_whatever_their_distance(string pipeline)
    {
        fixture.Invoke(() =>
        {
            using var gpu = GpuKit.Use(fixture);
            using var runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
            runtime.BootFromJson(HeadlessHost.EmptySceneJson);
            var target = GpuKit.Target("CanvasTarget", depth: 24);
            var asset = pipeline == "forward tags" ? ScriptableObject.CreateInstance<ForwardTagsAsset>() : null;
            GraphicsSettings.defaultRenderPipeline = asset;
            try
            {
                var cameraObject = new GameObject("Camera");
                cameraObject.transform.position = new Vector3(0f, 0f, -10f);
                var camera = cameraObject.AddComponent<Camera>();
                camera.targetTexture = target;
                camera.clearFlags = CameraClearFlags.SolidColor;
                camera.backgroundColor = Color.black;

                // A 4 x 3 unit canvas at the origin facing the camera, a red image over all of it.
                var canvasObject = new GameObject("Canvas");
                var canvasRect = canvasObject.AddComponent<RectTransform>();
                var canvas = canvasObject.AddComponent<Canvas>();
                canvas.renderMode = RenderMode.WorldSpace;
                canvasRect.sizeDelta = new Vector2(400f, 300f);
                canvasRect.localScale = new Vector3(0.01f);
                canvasRect.position = Vector3.Zero;
                var imageObject = new GameObject("Image");
                var imageRect = imageObject.AddComponent<RectTransform>();
                imageRect.SetParent(canvasRect, false);
                imageRect.anchorMin = Vector2.Zero;
                imageRect.anchorMax = Vector2.One;
                imageRect.sizeDelta = Vector2.Zero;
                imageObject.AddComponent<Image>().color = Color.red;

                // Higher order, farther than the canvas: back to front alone would draw it first, under the canvas.
                Quad("Above", new Vector3(-1.5f, 0f, 2f), Color.green, sortingOrder: 1);
                // Lower order, nearer than the canvas: back to front alone would draw it last, over the canvas.
                Quad("Below", new Vector3(1.5f, 0f, -2f), Color.blue, sortingOrder: -1);

                runtime.RunFrame(1f / 60f);
                runtime.RunFrame(1f / 60f);
                var pixels = GpuKit.Read(target);
                SaveArtefact(pixels, "world-canvas-" + pipeline.Replace(' ', '-'));

                AssertColour(pixels, camera, new Vector3(0f, 1f, 0f), (255, 0, 0));      // the image alone
                AssertColour(pixels, camera, new Vector3(-1.2f, 0f, 0f), (0, 255, 0));   // the higher order quad over it
                AssertColour(pixels, camera, new Vector3(1.2f, 0f, 0f), (255, 0, 0));    // the lower order quad under it
                AssertColour(pixels, camera, new Vector3(2.3f, 0f, -2f), (0, 0, 255));   // that quad beyond the canvas edge
                AssertColour(pixels, camera, new Vector3(0f, 2f, 0f), (0, 0, 0));        // above the canvas
            }
            finally
            {
                GraphicsSettings.defaultRenderPipeline = null;
                if (asset is not null)
                    Object.DestroyImmediate(asset);
                Object.DestroyImmediate(target);
            }
        });
    }

    /// <summary>A 2 x 1 quad in the transparent queue, blending, not writing depth.</summary>
    private static void Quad(string name, Vector3 position, Color color, int sortingOrder)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = GpuKit.Quad(-1f, -0.5f, 1f, 0.5f);
        var renderer = go.AddComponent<MeshRenderer>();
        var material = new Material(ForwardShaders.unlit) { name = name, color = color, renderQueue = 3000 };
        material.SetFloat("_SrcBlend", (float)BlendMode.SrcAlpha);
        material.SetFloat("_DstBlend", (float)BlendMode.OneMinusSrcAlpha);
        material.SetFloat("_ZWrite", 0f);
        material.SetFloat("_Cull", 0f);
        renderer.sharedMaterial = material;
        renderer.sortingOrder = sortingOrder;
    }

    private static void AssertColour(byte[] pixels, Camera camera, Vector3 world, (int R, int G, int B) expected)
    {
        var screen = camera.WorldToScreenPoint(world);
        var p = GpuKit.Pixel(pixels, (int)screen.X, (int)screen.Y);
        Assert.True(Math.Abs(p.R - expected.R) <= Tolerance && Math.Abs(p.G - expected.G) <= Tolerance && Math.Abs(p.B - expected.B) <= Tolerance,
            $"at {world} (pixel {(int)screen.X}, {(int)screen.Y}): expected {expected} within {Tolerance}, got ({p.R}, {p.G}, {p.B})");
    }

    private static void SaveArtefact(byte[] rgba, string name)
    {
        // The read is bottom row first; the PNG writer wants the top row first.
        var rows = new byte[rgba.Length];
        var stride = GpuKit.Width * 4;
        for (var y = 0; y < GpuKit.Height; y++)
            Array.Copy(rgba, y * stride, rows, (GpuKit.Height - 1 - y) * stride, stride);
        Screenshot.WritePng(rows, GpuKit.Width, GpuKit.Height, Path.Combine(AppContext.BaseDirectory, "artefacts", name + ".png"));
    }

    /// <summary>A pipeline as a client writes one: per camera cull, clear, then opaque and transparent draws of the "Forward" and "SRPDefaultUnlit" passes.</summary>
    private sealed class ForwardTagsAsset : RenderPipelineAsset
    {
        protected override RenderPipeline CreatePipeline() => new ForwardTagsPipeline();
    }

    private sealed class ForwardTagsPipeline : RenderPipeline
    {
        protected override void Render(ScriptableRenderContext context, List<Camera> cameras)
        {
            foreach (var camera in cameras)
            {
                BeginCameraRendering(context, camera);
                if (camera.TryGetCullingParameters(out var parameters))
                {
                    var results = context.Cull(ref parameters);
                    context.SetupCameraProperties(camera);
                    var cmd = new CommandBuffer { name = "Clear" };
                    cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
                    cmd.ClearRenderTarget(true, true, camera.backgroundColor);
                    context.ExecuteCommandBuffer(cmd);
                    var sorting = new SortingSettings(camera) { criteria = SortingCriteria.CommonOpaque };
                    var drawing = new DrawingSettings(new ShaderTagId("Forward"), sorting);
                    drawing.SetShaderPassName(1, new ShaderTagId("SRPDefaultUnlit"));
                    var filtering = new FilteringSettings(RenderQueueRange.opaque, camera.cullingMask);
                    context.DrawRenderers(results, ref drawing, ref filtering);
                    sorting.criteria = SortingCriteria.CommonTransparent;
                    drawing.sortingSettings = sorting;
                    filtering.renderQueueRange = RenderQueueRange.transparent;
                    context.DrawRenderers(results, ref drawing, ref filtering);
                    context.Submit();
                }
                EndCameraRendering(context, camera);
            }
        }
    }
}
