using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>
/// A booted engine on the shared window's device, a camera at (0, 0, -10) looking along +Z into a
/// <see cref="GpuKit.Width"/> x <see cref="GpuKit.Height"/> target, meshes with normals, and pixel probes of world points.
/// </summary>
internal sealed class PipelineKit : IDisposable
{
    private readonly IDisposable device;

    public PipelineKit(WindowFixture fixture)
    {
        device = GpuKit.Use(fixture);
        Runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
        Runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        Target = new RenderTexture(GpuKit.Width, GpuKit.Height, 24) { name = "CameraTarget" };
        var go = new GameObject("Camera");
        go.transform.position = new Vector3(0, 0, -10);
        Camera = go.AddComponent<Camera>();
        Camera.targetTexture = Target;
        Camera.clearFlags = CameraClearFlags.SolidColor;
        Camera.backgroundColor = Color.black;
    }

    public EngineRuntime Runtime { get; }

    public RenderTexture Target { get; }

    public Camera Camera { get; }

    /// <summary>Runs a frame with the built-in pipeline (no asset) and reads the camera's target.</summary>
    public byte[] RenderBuiltin()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        Runtime.RunFrame(1f / 60f);
        return GpuKit.Read(Target);
    }

    /// <summary>Runs a frame with <paramref name="body"/> as the pipeline and reads the camera's target.</summary>
    public byte[] Render(Action<ScriptableRenderContext, Camera> body)
    {
        var asset = ScriptableObject.CreateInstance<BodyAsset>();
        asset.Body = body;
        GraphicsSettings.defaultRenderPipeline = asset;
        try
        {
            Runtime.RunFrame(1f / 60f);
        }
        finally
        {
            GraphicsSettings.defaultRenderPipeline = null;
            Object.DestroyImmediate(asset);
        }
        return GpuKit.Read(Target);
    }

    /// <summary>Sets the camera up and clears its target to black; the start of every test pipeline's camera.</summary>
    public static void BeginCamera(ScriptableRenderContext context, Camera camera)
    {
        context.SetupCameraProperties(camera);
        var cmd = new CommandBuffer { name = "Clear" };
        cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        cmd.ClearRenderTarget(true, true, Color.black);
        context.ExecuteCommandBuffer(cmd);
    }

    /// <summary>The target pixel a world point lands on.</summary>
    public (int X, int Y) PixelOf(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return ((int)p.X, (int)p.Y);
    }

    public (int R, int G, int B, int A) At(byte[] pixels, Vector3 world)
    {
        var (x, y) = PixelOf(world);
        return GpuKit.Pixel(pixels, x, y);
    }

    /// <summary>Writes a target read (rows bottom first) as a PNG beside the tests, top row first, for looking at failures.</summary>
    public static void SaveArtefact(byte[] rgba, string name)
    {
        var rows = new byte[rgba.Length];
        var stride = GpuKit.Width * 4;
        for (var y = 0; y < GpuKit.Height; y++)
            Array.Copy(rgba, y * stride, rows, (GpuKit.Height - 1 - y) * stride, stride);
        Screenshot.WritePng(rows, GpuKit.Width, GpuKit.Height, Path.Combine(AppContext.BaseDirectory, "artefacts", name + ".png"));
    }

    public static MeshRenderer Object3D(string name, Mesh mesh, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = material;
        return renderer;
    }

    /// <summary>A box of 24 vertices with outward normals and UVs, front faces clockwise seen from outside.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var half = size / 2f;
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            a = Vector3.Cross(n, a);
            // With b = a x n the corners below wind clockwise when the face is seen from outside.
            var b = Vector3.Cross(a, n);
            var first = vertices.Count;
            foreach (var (sa, sb) in new[] { (-1f, -1f), (-1f, 1f), (1f, 1f), (1f, -1f) })
            {
                vertices.Add((n + a * sa + b * sb) * half);
                normals.Add(n);
                uvs.Add(new Vector2((sa + 1f) / 2f, (sb + 1f) / 2f));
            }
            triangles.AddRange([first, first + 1, first + 2, first + 2, first + 3, first]);
        }
        var mesh = new Mesh { name = name };
        mesh.vertices = vertices.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.triangles = triangles.ToArray();
        return mesh;
    }

    public void Dispose()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        Runtime.Dispose();
        Object.DestroyImmediate(Target);
        device.Dispose();
    }

    private sealed class BodyAsset : RenderPipelineAsset
    {
        public Action<ScriptableRenderContext, Camera>? Body;

        protected override RenderPipeline CreatePipeline() => new BodyPipeline(this);
    }

    private sealed class BodyPipeline(BodyAsset asset) : RenderPipeline
    {
        protected override void Render(ScriptableRenderContext context, List<Camera> cameras)
        {
            foreach (var camera in cameras)
            {
                asset.Body?.Invoke(context, camera);
                context.Submit();
            }
        }
    }
}
