using Engine;
using Tev.Rendering.SRP;

/// <summary>Switches the AntiAliasing component of a camera's profile; an inactive one leaves the parameter defaults.</summary>
public sealed class PostEffectAntiAliasing : IPostEffect
{
    public readonly AntiAliasing? antiAliasing;

    public PostEffectAntiAliasing(Camera? camera)
        : base(camera)
    {
        antiAliasing = Find<AntiAliasing>(camera);
    }

    public void Actice(bool active)
    {
        if (antiAliasing is not null)
            antiAliasing.active = active;
    }
}
