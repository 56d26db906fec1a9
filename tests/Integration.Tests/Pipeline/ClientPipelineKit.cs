/*
 * Hosts the client render pipeline for pixel tests. The constructor takes the device scope, sizes
 * the window, boots a runtime with an empty scene, then builds the pipeline asset from shipped
 * shaders and a main camera. Tests add objects through the helpers, which record them in Made,
 * render with Frame or Supersampled, and look up pixels with At or Pixel. The kit changes static
 * settings and the shared window, so only one may be alive at a time, and Dispose must run to undo
 * those changes.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Integration.Tests.Gpu;
using Tev.Rendering.SRP;
using Tev.Rendering.SRP.Modules;
using Object = Engine.Object;

namespace Integration.Tests.Pipeline;

/// <summary>
/// The client pipeline drawing into the 320 × 180 window with its host running and the shipped pipeline shaders: a main
/// camera at (0, 2, -6) looking at the origin, and helpers for lit objects. Run on the window thread.
/// </summary>
internal sealed class ClientPipelineKit : IDisposable
{
    public const int W = 320;
    public const int H = 180;

    private readonly WindowFixture fixture;
    private readonly IDisposable device;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the flag's value from
    /// before the constructor sets it to true; Dispose puts it back.
    /// </summary>
    private readonly bool wasRunning = SRPEngine.isEngineRunning;

    public ClientPipelineKit(WindowFixture fixture)
    {
        this.fixture = fixture;
        device = GpuKit.Use(fixture);
        fixture.Window.SetSize(W, H);
        Runtime = new EngineRuntime(new EngineOptions(), fixture.Device);
        Runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        LightmapSettings.ResetForTests();
        RenderSettings.ambientMode = AmbientMode.Flat;
        RenderSettings.ambientLight = new Color(0.1f, 0.1f, 0.1f, 1f);
        Asset = Add(ScriptableObject.CreateInstance<TevRenderPipelineAsset>());
        Asset.optimizeSetting = Add(ScriptableObject.CreateInstance<PipelineOptimizeSetting>());
        var resources = Add(ScriptableObject.CreateInstance<PipelineResources>());
        PbrLit = Add(PipelineShaders.Load("pbr_lit.shader"));
        Unlit = Add(PipelineShaders.Load("unlit.shader"));
        resources.builtinShaders.pbrLit = PbrLit;
        resources.builtinShaders.blit = Add(PipelineShaders.Load("blit.shader"));
        resources.builtinShaders.blendBlit = Add(PipelineShaders.Load("blend_blit.shader"));
        resources.builtinShaders.finalBlit = Add(PipelineShaders.Load("final_blit.shader"));
        resources.builtinShaders.copyDepth = Add(PipelineShaders.Load("copy_depth.shader"));
        Asset.builtinResources = resources;
        var go = Add(new GameObject("Main Camera"));
        go.tag = "MainCamera";
        go.transform.position = new Vector3(0f, 2f, -6f);
        // The origin is 6 ahead and 2 below the camera, so the pitch is atan(2 / 6), about 18.4
        // degrees downwards.
        go.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.Atan2(2f, 6f), 0f);
        Camera = go.AddComponent<Camera>();
        Camera.clearFlags = CameraClearFlags.SolidColor;
        Camera.backgroundColor = Color.black;
        Camera.fieldOfView = 50f;
        SRPEngine.isEngineRunning = true;
    }

    public EngineRuntime Runtime { get; }

    public TevRenderPipelineAsset Asset { get; }

    public Camera Camera { get; }

    public Shader PbrLit { get; }

    public Shader Unlit { get; }

    /// <summary>
    /// What Dispose destroys. Objects a test creates itself, including meshes handed to Object3D,
    /// get in here only through Add.
    /// </summary>
    public List<Object> Made { get; } = [];

    public T Add<T>(T o) where T : Object
    {
        Made.Add(o);
        return o;
    }

    /// <summary>One frame by the client pipeline; the window's pixels, top row first.</summary>
    public byte[] Frame()
    {
        // Selected here and not in the constructor, so the client pipeline takes over with the
        // first rendered frame. The type check after the frame stops a test from judging pixels
        // that another pipeline drew.
        GraphicsSettings.defaultRenderPipeline = Asset;
        Runtime.RunFrame(1f / 60f);
        Assert.IsType<TevRenderPipeline>(RenderPipelineManager.currentPipeline);
        return fixture.Device.ReadPixels(0, 0, W, H);
    }

    /// <summary>
    /// One frame drawn at <paramref name="scale"/> times the window's size in each direction and averaged down to it, a
    /// box-filtered supersampled picture of the same view; top row first, like <see cref="Frame()"/>.
    /// </summary>
    public byte[] Supersampled(int scale)
    {
        fixture.Window.SetSize(W * scale, H * scale);
        // The resize has to be pumped before the back buffer's new size is copied to Screen, or
        // the frame would be laid out for the old size.
        fixture.Pump.Pump();
        Screen.SetSize(fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
        try
        {
            GraphicsSettings.defaultRenderPipeline = Asset;
            Runtime.RunFrame(1f / 60f);
            // The loops below index the full enlarged image, so a window that did not reach the
            // requested size must fail here.
            Assert.Equal((W * scale, H * scale), (fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight));
            var big = fixture.Device.ReadPixels(0, 0, W * scale, H * scale);
            var small = new byte[W * H * 4];
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                    for (var c = 0; c < 4; c++)
                    {
                        var sum = 0;
                        // Sums one channel over a scale x scale block. At scale 2, output pixel
                        // (1, 0) takes columns 2 and 3 of rows 0 and 1.
                        for (var sy = 0; sy < scale; sy++)
                            for (var sx = 0; sx < scale; sx++)
                                sum += big[((y * scale + sy) * W * scale + x * scale + sx) * 4 + c];
                        // Adding half the divisor rounds to nearest: at scale 2 a sum of 6 gives
                        // (6 + 2) / 4 = 2, where plain division gives 1.
                        small[(y * W + x) * 4 + c] = (byte)((sum + scale * scale / 2) / (scale * scale));
                    }
            return small;
        }
        finally
        {
            // Frame and Pixel assume a W x H window, so the size is restored even when the frame
            // or the check fails.
            fixture.Window.SetSize(W, H);
            fixture.Pump.Pump();
            Screen.SetSize(fixture.Device.BackBufferWidth, fixture.Device.BackBufferHeight);
        }
    }

    public Material Lit(Color color, float smoothness = 0.3f)
    {
        var m = Add(new Material(PbrLit) { color = color });
        m.SetFloat("_Smoothness", smoothness);
        return m;
    }

    public MeshRenderer Object3D(string name, Mesh mesh, Vector3 position, Material material)
    {
        var renderer = PipelineKit.Object3D(name, mesh, position, material);
        Made.Add(renderer.gameObject);
        return renderer;
    }

    public Light Light(string name, LightType type, Color color, float intensity)
    {
        var light = Add(new GameObject(name)).AddComponent<Light>();
        light.type = type;
        light.color = color;
        light.intensity = intensity;
        // Shadows start off; a test that needs them sets the mode on the returned light.
        light.shadows = LightShadows.None;
        return light;
    }

    /// <summary>The window pixel a world point lands on.</summary>
    public (int R, int G, int B) At(byte[] pixels, Vector3 world)
    {
        // The point must project inside the window, since the position is truncated to whole
        // pixels and not clamped.
        var p = Camera.WorldToScreenPoint(world);
        return Pixel(pixels, (int)p.X, (int)p.Y);
    }

    /// <summary>The pixel at a screen position (y up from the bottom) of a window read.</summary>
    public static (int R, int G, int B) Pixel(byte[] rgba, int x, int y)
    {
        // Flips y because the image stores its top row first: y = 0 reads row 179 and y = 179
        // reads row 0.
        var i = ((H - 1 - y) * W + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    public void Dispose()
    {
        // Order matters: one more frame runs without the client pipeline while its asset and
        // shaders still exist, and only then are they destroyed. The runtime and the device scope
        // go last, since the steps before still use them.
        GraphicsSettings.defaultRenderPipeline = null;
        Runtime.RunFrame(1f / 60f);
        SRPEngine.isEngineRunning = wasRunning;
        foreach (var o in Made)
            Object.DestroyImmediate(o);
        LightmapSettings.ResetForTests();
        RenderSettings.ResetForTests();
        Runtime.Dispose();
        device.Dispose();
        fixture.RestoreSize();
    }
}
