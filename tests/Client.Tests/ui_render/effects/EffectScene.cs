using Client.Tests.Core;
using Engine;
using Engine.UI;

namespace Client.Tests.UiRender.Effects;

/// <summary>
/// A headless UI scene with the shipped "UI/Effect" shader registered (destroyed again on dispose, so a missing shader
/// can be shown by destroying it) and the log recorded meanwhile. Main thread.
/// </summary>
internal sealed class EffectScene : IDisposable
{
    private readonly UiOrderScene scene = new();

    public EffectScene() => Shader = RegisterShader();

    public Shader Shader { get; }

    public LogRecorder Log { get; } = new();

    public Canvas Root => scene.Root;

    /// <summary>Registers another copy of the shipped shader; the caller destroys it.</summary>
    public static Shader RegisterShader() => new ShippedEffectShader().Shader;

    public GameObject Child(string name, Transform? parent = null) => scene.Child(name, parent);

    public T Add<T>(string name) where T : Graphic => scene.Child(name).AddComponent<T>();

    public void Step() => scene.Host.Step();

    public void Dispose()
    {
        Log.Dispose();
        if (Engine.Object.IsAlive(Shader))
            Engine.Object.DestroyImmediate(Shader);
        scene.Dispose();
    }
}
