using Engine;
using Tev.Rendering.SRP;

/// <summary>Switches the AmbientOcclusion component of a camera's profile; an inactive one leaves the parameter defaults.</summary>
public sealed class PostEffectAmbientOcclusion : IPostEffect
{
    public readonly AmbientOcclusion? ambientOcclusion;

    public PostEffectAmbientOcclusion(Camera? camera)
        : base(camera)
    {
        ambientOcclusion = Find<AmbientOcclusion>(camera);
    }

    public void Actice(bool active)
    {
        if (ambientOcclusion is not null)
            ambientOcclusion.active = active;
    }
}
