using Engine;

namespace Client.Tests.UiRender.Effects;

/// <summary>The shipped "UI/Effect" shader registered for one test; disposing destroys it.</summary>
internal sealed class ShippedEffectShader : IDisposable
{
    public ShippedEffectShader() =>
        Shader = Shader.FromSource(File.ReadAllText(Path.Combine(SampleContent.Folder(), "bundles", "ui", "common", "ui_effect.shader")));

    public Shader Shader { get; }

    public void Dispose()
    {
        if (Engine.Object.IsAlive(Shader))
            Engine.Object.DestroyImmediate(Shader);
    }
}
