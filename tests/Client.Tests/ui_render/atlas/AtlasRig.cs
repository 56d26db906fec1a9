using Client.Tests.Render;
using Engine;
using Tev.Rendering.SRP;

namespace Client.Tests.UiRender.Atlas;

/// <summary>
/// A client pipeline frame on the recording null device whose asset carries dynamic-atlas settings; the manager is
/// initialised from them and works in the pipeline's first step of every frame.
/// </summary>
internal sealed class AtlasRig : IDisposable
{
    public readonly PipelineFrame frame = new();
    public readonly DynamicAtlasSettings settings;

    private readonly int workers = Engine.Jobs.JobsUtility.JobWorkerCount;

    public AtlasRig(params DynamicAtlasSetting[] atlases)
    {
        // Jobs run inside Schedule: each cycle step lands in a known frame.
        Engine.Jobs.JobsUtility.JobWorkerCount = 0;
        DynamicAtlasManager.ResetForTests();
        settings = frame.Add(ScriptableObject.CreateInstance<DynamicAtlasSettings>());
        settings.copyTextureMaterial = frame.Add(new Material(Shader.FromSource(TestShaders.White("Test/SpritePackerCopy"))) { name = "copy" });
        settings.atlasSettings.AddRange(atlases);
        frame.asset.dynamicAtlasSetting = settings;
        frame.Camera();
    }

    public static DynamicAtlasManager Manager => DynamicAtlasManager.Instance;

    public static DynamicAtlasSetting Setting(string name, int size, ESpritePackerStrategyType type, bool incremental = false, int padding = 2) =>
        new() { name = name, width = size, height = size, padding = padding, spritePackerType = type, isIncrementPackMode = incremental };

    /// <summary>A texture of <paramref name="w"/> x <paramref name="h"/> filled with <paramref name="color"/>.</summary>
    public Texture2D Texture(string name, int w, int h, Color32 color)
    {
        var texture = frame.Add(new Texture2D(w, h, TextureFormat.RGBA32, false) { name = name });
        texture.SetPixels32(Enumerable.Repeat(color, w * h).ToArray());
        texture.Apply();
        return texture;
    }

    public void Step(int frames = 1) => frame.Step(frames);

    /// <summary>Frames until the manager has no atlas at work and none dirty (at most <paramref name="limit"/>).</summary>
    public int StepUntilIdle(int limit = 50)
    {
        for (var i = 1; i <= limit; i++)
        {
            frame.Step();
            var current = Manager.CurrentWorkingAtlas;
            if ((current is null || !current.IsWorking()) && !Manager.Atlases.Any(a => a.CheckDirty()))
                return i;
        }
        throw new InvalidOperationException($"The atlases still work after {limit} frames.");
    }

    public void Dispose()
    {
        DynamicAtlasManager.ResetForTests();
        frame.Dispose();
        Engine.Jobs.JobsUtility.JobWorkerCount = workers;
    }
}
