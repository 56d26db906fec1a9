using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.Effects;

/// <summary>
/// A headless UI scene with the shipped "UI/Effect" shader registered (destroyed again on dispose, so a missing shader
/// can be shown by destroying it) and the errors and warnings logged meanwhile. Main thread.
/// </summary>
internal sealed class EffectScene : IDisposable
{
    private readonly UiOrderScene scene = new();
    private readonly bool wasDevelopment = Application.isDevelopmentBuild;

    public EffectScene()
    {
        // Release builds keep only errors; the effects' warnings are part of what the tests read.
        Application.isDevelopmentBuild = true;
        Shader = RegisterShader();
        Debug.logMessageReceived += Record;
    }

    public Shader Shader { get; }

    /// <summary>Registers another copy of the shipped shader; the caller destroys it.</summary>
    public static Shader RegisterShader() => new ShippedEffectShader().Shader;

    public List<string> Log { get; } = [];

    public Canvas Root => scene.Root;

    public GameObject Child(string name, Transform? parent = null) => scene.Child(name, parent);

    public T Add<T>(string name) where T : Graphic => scene.Child(name).AddComponent<T>();

    public void Step() => scene.Host.Step();

    public void Dispose()
    {
        Debug.logMessageReceived -= Record;
        if (Engine.Object.IsAlive(Shader))
            Engine.Object.DestroyImmediate(Shader);
        scene.Dispose();
        Application.isDevelopmentBuild = wasDevelopment;
    }

    private void Record(string message, string stackTrace, LogType type)
    {
        if (type != LogType.Log)
            Log.Add(message);
    }
}
