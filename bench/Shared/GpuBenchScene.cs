using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Sdl;
using Tev.Rendering.SRP;
using Object = Engine.Object;

namespace BenchShared;

/// <summary>
/// A 1280 × 720 window on the OpenGL device with the engine booted on an empty scene, a client pipeline asset with its
/// built-in resources, and the objects a GPU timing made, destroyed when it stops.
/// </summary>
internal sealed class GpuBenchScene : IDisposable
{
    private readonly List<Object> made = [];
    private readonly SdlWindow window;

    public GlGraphicsDevice Device { get; }
    public EngineRuntime Runtime { get; }
    public TevRenderPipelineAsset Asset { get; }
    public PipelineResources Resources { get; }

    private GpuBenchScene(string title)
    {
        window = new SdlWindow(new SdlWindowOptions { Title = title, Width = 1280, Height = 720, VSync = false, Resizable = false });
        Device = new GlGraphicsDevice(window);
        Runtime = new EngineRuntime(new EngineOptions(), Device);
        Runtime.BootFromJson(HeadlessHost.EmptySceneJson);
        Asset = Add(ScriptableObject.CreateInstance<TevRenderPipelineAsset>());
        Asset.optimizeSetting = Add(ScriptableObject.CreateInstance<PipelineOptimizeSetting>());
        Resources = Add(ScriptableObject.CreateInstance<PipelineResources>());
        Asset.builtinResources = Resources;
    }

    /// <summary>The scene, or null after printing <paramref name="noDisplay"/> when there is no display to open.</summary>
    public static GpuBenchScene? Open(string title, string noDisplay)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine(noDisplay);
            return null;
        }
        return new GpuBenchScene(title);
    }

    /// <summary>Keeps <paramref name="o"/> to destroy when the scene stops.</summary>
    public T Add<T>(T o) where T : Object
    {
        made.Add(o);
        return o;
    }

    /// <summary>Takes the pipeline off for a frame so it releases what it holds, and stops the engine's rendering.</summary>
    public void Stop()
    {
        GraphicsSettings.defaultRenderPipeline = null;
        Runtime.RunFrame(1f / 60f);
        SRPEngine.isEngineRunning = false;
    }

    /// <summary>Destroys what was added, in order.</summary>
    public void DestroyMade()
    {
        foreach (var o in made)
            Object.DestroyImmediate(o);
        made.Clear();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Device.Dispose();
        window.Dispose();
    }
}
