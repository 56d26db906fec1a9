using Engine;
using Tev.Rendering.SRP;

/// <summary>Switches a camera's Gaussian depth of field and sets its distances; the profile chooses the mode.</summary>
public sealed class PostEffectDepthOfField : IPostEffect
{
    public readonly DepthOfField? depthOfField;

    public PostEffectDepthOfField(Camera? camera)
        : base(camera)
    {
        depthOfField = Find<DepthOfField>(camera);
    }

    public void Actice(bool active, float start, float end, float radius)
    {
        if (depthOfField is not { } d)
            return;
        d.active = active;
        d.gaussianStart.Override(start);
        d.gaussianEnd.Override(end);
        d.gaussianMaxRadius.Override(radius);
    }
}
