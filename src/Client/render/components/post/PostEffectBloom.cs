using Engine;
using Tev.Rendering.SRP;

/// <summary>Switches the Bloom component of a camera's profile; an inactive one leaves the parameter defaults.</summary>
public sealed class PostEffectBloom : IPostEffect
{
    public readonly Bloom? bloom;

    public PostEffectBloom(Camera? camera)
        : base(camera)
    {
        bloom = Find<Bloom>(camera);
    }

    public void Actice(bool active)
    {
        if (bloom is not null)
            bloom.active = active;
    }
}
